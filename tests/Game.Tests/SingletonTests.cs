using Engine.Core;

namespace Game.Tests;

public class SingletonTests
{
    [Fact]
    public void A_later_static_object_destroys_itself_with_its_children_and_a_destroyed_one_counts_as_absent()
    {
        using var world = new TestWorld();
        var first = new SceneObject("First").AddComponent<StaticObject>();
        var later = new SceneObject("Later");
        var child = new SceneObject("Child", later.Transform);
        later.AddComponent<StaticObject>();
        world.Step();

        Assert.Same(first, StaticObject.Instance);
        Assert.True(later == null && child == null);
        Assert.Same(world.Runtime.Scenes.Persistent, first.SceneObject.Scene);

        EngineObject.DestroyImmediate(first.SceneObject);
        var replacement = new SceneObject("Replacement").AddComponent<StaticObject>();
        world.Step();
        Assert.Same(replacement, StaticObject.Instance);
        Assert.True(replacement.IsAlive());
    }
}
