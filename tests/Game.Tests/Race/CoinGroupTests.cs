using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Tests.Race;

public sealed class CoinGroupTests
{
    private static List<CoinCollectEffect> Line(Vector3 start, bool grouped)
    {
        var group = new SceneObject(grouped ? "Grouped" : "Loose");
        var coins = new List<CoinCollectEffect>();
        for (int i = 0; i < 5; i++)
        {
            var coin = new SceneObject("Coin", group.Transform);
            coin.Transform.Position = start + new Vector3(0f, 1f, 3f * i);
            var look = new SceneObject("Look", coin.Transform);
            coins.Add(coin.AddComponent(new CoinCollectEffect { _spinner = look.Transform }));
        }
        // Loose coins get their start turns as a group would give them, but nobody minds them.
        if (grouped) group.AddComponent<CoinManager>();
        else
            for (int i = 0; i < coins.Count; i++) coins[i].SetStartRotation(30f * i, 180f);
        return coins;
    }

    [Fact]
    public void A_far_groups_coins_sleep_and_turn_on_the_same_frames_as_coins_that_look_for_themselves()
    {
        using var world = new TestWorld();
        var camera = new SceneObject("Camera").AddComponent(new Camera());
        // Side by side, so the camera comes as near to both lines at once.
        var grouped = Line(new Vector3(0f, 0f, 400f), grouped: true);
        var loose = Line(new Vector3(0.5f, 0f, 400f), grouped: false);
        bool sawAsleep = false, sawAwake = false;
        // The camera runs up to the lines, crosses the spinning distance and passes them, jumps away and back.
        for (int frame = 0; frame < 420; frame++)
        {
            float z = frame < 200 ? frame * 2.5f : frame < 300 ? 2000f : 250f + (frame - 300) * 0.2f;
            camera.Transform.Position = new Vector3(0f, 2f, z);
            world.Step();
            for (int i = 0; i < grouped.Count; i++)
                Assert.Equal(loose[i]._spinner!.LocalRotation, grouped[i]._spinner!.LocalRotation);
            sawAsleep |= grouped[0].FramesAsleep;
            sawAwake |= !grouped[0].FramesAsleep;
        }
        Assert.True(sawAsleep);
        Assert.True(sawAwake);
        Assert.All(loose, c => Assert.False(c.FramesAsleep));

        // A collected coin of a far group turns on its own (its flight is near the player).
        camera.Transform.Position = new Vector3(0f, 2f, 5000f);
        world.Step(2);
        Assert.True(grouped[2].FramesAsleep);
        grouped[2].StartCollectEffect();
        Assert.False(grouped[2].FramesAsleep);
    }
}
