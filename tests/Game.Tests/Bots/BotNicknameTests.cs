/*
 * Checks the name label that hangs over a bot and the manager that draws its nickname. The label
 * takes its text and colour from the drawn nickname and its opacity and facing from the camera, so
 * camera and manager are created before it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Bots;

public sealed class BotNicknameTests
{
    /// <summary>
    /// Between 15 m and 10 m alpha is (15 − distance) / 5, so 12.5 m gives 0.5; outside that span
    /// it is held at 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f)]
    [InlineData(10f, 1f)]
    [InlineData(12.5f, 0.5f)]
    [InlineData(15f, 0f)]
    [InlineData(40f, 0f)]
    public void The_label_fades_in_between_15_and_10_m_from_the_camera(float distance, float alpha)
    {
        using var world = new TestWorld();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var names = new SceneObject("Names").AddComponent<NickNamesManager>();
        names.Nicknames.Add(new PlayerNickname("Orbit", NicknameType.Dev));
        var tag = new SceneObject("Nickname");
        tag.Transform.Position = new Vector3(0f, 0f, distance);
        var group = tag.AddComponent<CanvasGroup>();
        var text = new SceneObject("Name", tag.Transform).AddComponent<Text>();
        var label = (BotNickname)tag.AddComponent(new BotNickname { NickText = text, DevColor1 = Engine.Maths.Color.FromHex("#FFD23F") });
        world.Step(2);

        Assert.Equal(alpha, group.Alpha, 4);
        Assert.Equal("Orbit", text.Value);
        Assert.Equal(label.DevColor1, text.Color);
        // It faces along the line from the camera.
        Assert.True(Vector3.Dot(tag.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // Equal fade bounds leave a range of zero width, which must give 0 here and not a division
        // by zero.
        Assert.Equal(0f, BotNickname.AlphaAt(12f, 10f, 10f));
    }

    [Fact]
    public void Nicknames_are_drawn_with_replacement_and_an_empty_list_gives_an_empty_name()
    {
        using var world = new TestWorld();
        var names = new SceneObject("Names").AddComponent<NickNamesManager>();
        Assert.Equal("", names.GetRandomNick().Nickname);
        names.Nicknames.Add(new PlayerNickname("Solo", NicknameType.Default));
        Assert.Equal("Solo", names.GetRandomNick().Nickname);
        // If drawing removed the entry, this second draw would come back empty.
        Assert.Equal("Solo", names.GetRandomNick().Nickname);
    }
}
