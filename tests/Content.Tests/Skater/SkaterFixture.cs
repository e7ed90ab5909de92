using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Content.Tests.Skater;

/// <summary>A fresh runtime with an empty scene, and the grounds the skater tests stand on.</summary>
internal static class TestRuntime
{
    public const float Frame = 1f / 60f;

    public static Runtime Fresh()
    {
        var runtime = new Runtime();
        runtime.Scenes.Register("Test", _ => { });
        runtime.Scenes.LoadNow("Test");
        return runtime;
    }
}

internal static class Make
{
    public static BoxCollider Box(Vector3 position, Vector3 size)
    {
        var o = new SceneObject("box");
        o.Transform.Position = position;
        return o.AddComponent(new BoxCollider { Size = size });
    }

    /// <summary>A flat square of two triangles at height y, facing up.</summary>
    public static MeshCollider Floor(float y, float half)
    {
        var o = new SceneObject("floor");
        var vertices = new[]
        {
            new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half),
        };
        // Clockwise seen from above.
        return o.AddComponent(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices, new[] { 0, 1, 3, 3, 1, 2 }) });
    }
}
