/*
 * Builds physics scenes for the tests, with one named object to each collider, and advances them
 * by whole steps. World comes first in a test, since the builders take no runtime and put their
 * objects in the current one. Each builder returns the collider with its own type, so a test can
 * go on to change it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: one object per collider.</summary>
internal static class Make
{
    /// <summary>
    /// Seconds in a step. Tests work out positions and step numbers from it: 150 m/s is 3 m a step.
    /// </summary>
    public const float Step = 0.02f;

    public static Runtime World() => TestRuntime.Fresh();

    /// <summary>
    /// Size is the full edge length, unlike the half sizes an overlap query takes. The rotation is
    /// nullable because the identity cannot be a default argument; null leaves the object's own
    /// rotation.
    /// </summary>
    public static BoxCollider Box(Vector3 position, Vector3 size, bool trigger = false, int layer = 0, Quaternion? rotation = null, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (rotation is { } r) o.Transform.Rotation = r;
        return (BoxCollider)o.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
    }

    public static SphereCollider Sphere(Vector3 position, float radius, bool trigger = false, int layer = 0, string name = "sphere")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return (SphereCollider)o.AddComponent(new SphereCollider { Radius = radius, IsTrigger = trigger });
    }

    /// <summary>
    /// Height counts the round caps: a capsule of height 3 centred at y 0 tops out at 1.5.
    /// </summary>
    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, bool trigger = false, int layer = 0, string name = "capsule")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        return (CapsuleCollider)o.AddComponent(new CapsuleCollider { Radius = radius, Height = height, IsTrigger = trigger });
    }

    /// <summary>A flat square of two triangles at height y, facing up.</summary>
    public static MeshCollider Floor(float y, float half, int layer = 0, string name = "floor")
    {
        // The object stays at the origin and the height is in the vertices, so moving the object
        // later adds to y.
        var o = new SceneObject(name) { Layer = layer };
        var vertices = new[]
        {
            new Vector3(-half, y, -half), new Vector3(-half, y, half), new Vector3(half, y, half), new Vector3(half, y, -half),
        };
        // Clockwise seen from above.
        var triangles = new[] { 0, 1, 3, 3, 1, 2 };
        return (MeshCollider)o.AddComponent(new MeshCollider { Mesh = new Engine.Rendering.Mesh(vertices, triangles) });
    }

    /// <summary>Steps whole physics steps (one frame of exactly one step each).</summary>
    public static void Steps(Runtime runtime, int count)
    {
        for (int i = 0; i < count; i++) runtime.Step(Step);
    }
}

/// <summary>
/// T is taken from the argument, which spares callers a cast when they keep the component.
/// </summary>
internal static class SceneObjectTestExtensions
{
    /// <summary>AddComponent that keeps the component's type.</summary>
    public static T Add<T>(this SceneObject o, T component) where T : Component => (T)o.AddComponent(component);
}
