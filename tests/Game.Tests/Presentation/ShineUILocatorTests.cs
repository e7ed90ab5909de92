/*
 * Checks that switching a ShineUILocator off and on restarts its delayed sweep, so the effect's
 * Location stays at zero until a whole DelayStart has passed since the last enable.
 */
using Engine.Core;

namespace Game.Tests.Presentation;

public class ShineUILocatorTests
{
    [Fact]
    public void Each_enable_starts_the_one_loop_over_instead_of_adding_another()
    {
        using var world = new TestWorld();
        var target = new SceneObject("Button");
        var effect = target.AddComponent<UIShineEffect>();
        var shine = target.AddComponent<ShineUILocator>();
        shine.ShineEffect = effect;
        shine.DelayStart = 1f;
        shine.ShineSpeed = 1f;
        world.Step(30);

        for (int i = 0; i < 3; i++)
        {
            shine.Enabled = false;
            world.Step();
            shine.Enabled = true;
        }
        Assert.Equal(0f, effect.Location);
        // The first enable's wait would have ended by now; only the last one's counts.
        world.Step(45);
        Assert.Equal(0f, effect.Location);

        // These frames outlast the delay, so the sweep is under way but unfinished; a second
        // running loop would push Location further.
        world.Step(30);
        Assert.InRange(effect.Location, 0.2f, 0.5f);
    }
}
