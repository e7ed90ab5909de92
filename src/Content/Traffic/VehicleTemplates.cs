using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The traffic's templates, built from the engine's shapes: cars of several body styles (two stacked boxes with
/// wheels, glass, lamps and hazard lights that blink while the player is near) and the wagons of a tram.
/// Templates are kept switched off; the spawners copy them.
/// </summary>
public static class VehicleTemplates
{
    public const string Hatch = "hatch";
    public const string Sedan = "sedan";
    public const string Pickup = "pickup";
    public const string Suv = "suv";
    public const string Van = "van";
    public static readonly string[] Styles = { Pickup, Suv, Hatch, Sedan, Van };

    /// <summary>Body paints per style.</summary>
    public static readonly Color[] BrightPaints = Hex("#E84A5F", "#2F8CF0", "#F5D547", "#3DBE4E", "#FF8A1F", "#F5F5F5", "#9B5DE5", "#1FC8C8");
    public static readonly Color[] WorkPaints = Hex("#F5F5F5", "#5E646E", "#2C3E66", "#B03A2E", "#D9C9A3");

    private static readonly Color Glass = Color.FromHex("#2F4A66");
    private static readonly Color Tyre = Color.FromHex("#24262B");
    private static readonly Color Rim = Color.FromHex("#B8BCC2");
    private static readonly Color Head = Color.FromHex("#FFF6D5");
    private static readonly Color Tail = Color.FromHex("#E0313B");
    private static readonly Color Amber = Color.FromHex("#FFB020");
    private static readonly Color Trim = Color.FromHex("#3B3F46");

    private readonly record struct Shape(Vector3 Body, Vector3 Cabin, float CabinZ, bool Bed);

    private static Shape ShapeOf(string style) => style switch
    {
        Hatch => new(new Vector3(1.7f, 0.68f, 3.8f), new Vector3(1.52f, 0.58f, 2.1f), -0.35f, false),
        Pickup => new(new Vector3(1.9f, 0.78f, 4.9f), new Vector3(1.72f, 0.64f, 1.6f), 0.75f, true),
        Suv => new(new Vector3(1.95f, 0.9f, 4.5f), new Vector3(1.8f, 0.7f, 2.7f), -0.35f, false),
        Van => new(new Vector3(1.95f, 0.95f, 4.9f), new Vector3(1.9f, 1.05f, 3.7f), -0.45f, false),
        _ => new(new Vector3(1.8f, 0.66f, 4.4f), new Vector3(1.6f, 0.54f, 2.2f), -0.2f, false),
    };

    /// <summary>The paints a style is sold in.</summary>
    public static Color[] PaintsOf(string style) => style is Pickup or Van ? WorkPaints : BrightPaints;

    /// <summary>A switched-off car of a style, driving along +z, with its mover, body, lamps and blinking hazards.</summary>
    public static SceneObject Car(string style, Transform parent, int layer)
    {
        var car = new SceneObject("Car " + style, parent);
        car.SetActive(false);
        // The spawned cars keep to roads beside the racers' road, out of reach: no body, colliders or trigger,
        // which would cost every physics step for each car.
        var painted = Build(car, style, layer, PaintsOf(style)[0], physical: false);
        // Their roads are built along their splines, so they need no ground ray.
        car.AddComponent(new MovingCar { _paintedParts = painted, WithGroundPosition = false, WithGroundRotation = false });
        car.AddComponent(new ObjectDeactivator());
        return car;
    }

    /// <summary>
    /// Gives an object a car's body in a paint and its hazard lights; a physical one also gets a kinematic body, its
    /// collider and the trigger that blinks the hazards while the player is near. Returns the painted parts.
    /// </summary>
    public static MeshRenderer[] Build(SceneObject car, string style, int layer, Color paint, bool physical = true)
    {
        car.Layer = layer;
        var s = ShapeOf(style);
        var t = car.Transform;
        float clearance = 0.2f;
        float bodyY = clearance + s.Body.Y * 0.5f;
        var painted = new List<MeshRenderer>
        {
            Part(t, "Body", PrimitiveShape.Box, new Vector3(0f, bodyY, 0f), s.Body, BrightPaints[0]),
        };
        float cabinY = clearance + s.Body.Y + s.Cabin.Y * 0.5f;
        Part(t, "Glass", PrimitiveShape.Box, new Vector3(0f, cabinY - 0.02f, s.CabinZ), s.Cabin, Glass);
        painted.Add(Part(t, "Roof", PrimitiveShape.Box, new Vector3(0f, cabinY + s.Cabin.Y * 0.5f, s.CabinZ),
            new Vector3(s.Cabin.X + 0.04f, 0.08f, s.Cabin.Z * 0.86f), BrightPaints[0]));
        // Pillars between the windows keep it from reading as a glass block.
        foreach (float z in new[] { -0.5f, 0.5f })
            painted.Add(Part(t, "Pillar", PrimitiveShape.Box, new Vector3(0f, cabinY, s.CabinZ + z * (s.Cabin.Z - 0.12f)),
                new Vector3(s.Cabin.X + 0.03f, s.Cabin.Y, 0.12f), BrightPaints[0]));
        if (s.Bed)
        {
            float bedZ = s.CabinZ - s.Cabin.Z * 0.5f - 1.15f;
            foreach (float x in new[] { -1f, 1f })
                painted.Add(Part(t, "Bed Side", PrimitiveShape.Box, new Vector3(x * (s.Body.X * 0.5f - 0.05f), clearance + s.Body.Y + 0.18f, bedZ),
                    new Vector3(0.1f, 0.36f, 2.1f), BrightPaints[0]));
            Part(t, "Bed", PrimitiveShape.Box, new Vector3(0f, clearance + s.Body.Y + 0.02f, bedZ), new Vector3(s.Body.X - 0.2f, 0.04f, 2.1f), Trim);
        }
        // Bumpers.
        foreach (float z in new[] { -1f, 1f })
            Part(t, "Bumper", PrimitiveShape.Box, new Vector3(0f, clearance + 0.12f, z * (s.Body.Z * 0.5f + 0.04f)), new Vector3(s.Body.X + 0.04f, 0.18f, 0.12f), Trim);

        float wheelR = style is Suv or Pickup or Van ? 0.38f : 0.33f;
        float wheelZ = s.Body.Z * 0.5f - 0.85f;
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
            {
                var at = new Vector3(x * (s.Body.X * 0.5f - 0.08f), wheelR, z * wheelZ);
                Part(t, "Wheel", PrimitiveShape.Cylinder, at, new Vector3(wheelR * 2f, 0.26f, wheelR * 2f), Tyre, Quat.Euler(0f, 0f, 90f));
                Part(t, "Rim", PrimitiveShape.Cylinder, at + new Vector3(x * 0.1f, 0f, 0f), new Vector3(wheelR * 1.1f, 0.08f, wheelR * 1.1f), Rim, Quat.Euler(0f, 0f, 90f));
            }

        float lampY = clearance + s.Body.Y * 0.65f;
        float front = s.Body.Z * 0.5f + 0.01f;
        foreach (float x in new[] { -1f, 1f })
        {
            Lamp(t, "Head Lamp", new Vector3(x * (s.Body.X * 0.5f - 0.3f), lampY, front), new Vector3(0.38f, 0.16f, 0.06f), Head);
            Lamp(t, "Tail Lamp", new Vector3(x * (s.Body.X * 0.5f - 0.25f), lampY, -front), new Vector3(0.3f, 0.16f, 0.06f), Tail);
        }

        // Hazard lights at the four corners, off until the player comes near.
        var hazards = new SceneObject("Hazard Lights", t);
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                Lamp(hazards.Transform, "Hazard", new Vector3(x * (s.Body.X * 0.5f + 0.01f), lampY + 0.1f, z * (s.Body.Z * 0.5f - 0.2f)),
                    new Vector3(0.08f, 0.14f, 0.22f), Amber);
        hazards.SetActive(false);

        foreach (var part in painted) part.Color = paint;
        if (!physical) return painted.ToArray();
        car.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false, Mass = 1200f });
        float height = clearance + s.Body.Y + (style == Pickup ? 0f : s.Cabin.Y);
        car.AddComponent(new BoxCollider { Center = new Vector3(0f, height * 0.5f + 0.05f, 0f), Size = new Vector3(s.Body.X, height - 0.1f, s.Body.Z) });
        var near = new SceneObject("Near", t) { Layer = layer };
        // Held clear of the ground, so it never overlaps the road meshes it moves over.
        near.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 1.7f, 0f), Size = new Vector3(34f, 2f, 24f) });
        near.AddComponent(new CarLightsBlinker { _carLights = hazards, _blinkInterval = 0.45f });

        return painted.ToArray();
    }

    /// <summary>
    /// A switched-off tram wagon 11 m long: its root at the front, its end point 0.6 m behind its back.
    /// An engine has a rounded nose and a pantograph.
    /// </summary>
    public static SceneObject Wagon(Transform parent, bool engine, Color paint, int layer)
    {
        var wagon = new SceneObject(engine ? "Tram Engine" : "Tram Wagon", parent) { Layer = layer };
        wagon.SetActive(false);
        var t = wagon.Transform;
        const float length = 11f, width = 2.5f;
        float mid = -length * 0.5f;
        Part(t, "Body", PrimitiveShape.Box, new Vector3(0f, 0.95f, mid), new Vector3(width, 1.1f, length), paint);
        Part(t, "Windows", PrimitiveShape.Box, new Vector3(0f, 2.0f, mid), new Vector3(width - 0.04f, 1.0f, length - 0.6f), Glass);
        Part(t, "Band", PrimitiveShape.Box, new Vector3(0f, 1.52f, mid), new Vector3(width + 0.03f, 0.1f, length), Color.FromHex("#F5F5F5"));
        Part(t, "Roof", PrimitiveShape.Box, new Vector3(0f, 2.62f, mid), new Vector3(width, 0.25f, length), Color.FromHex("#E6E8EB"));
        for (int i = 0; i < 4; i++)
            Part(t, "Pillar", PrimitiveShape.Box, new Vector3(0f, 2.0f, -0.3f - i * (length - 0.6f) / 3f), new Vector3(width + 0.02f, 1.0f, 0.18f), paint);
        foreach (float z in new[] { -2f, -9f })
            Part(t, "Bogie", PrimitiveShape.Box, new Vector3(0f, 0.25f, z), new Vector3(width - 0.5f, 0.4f, 2.4f), Trim);
        if (engine)
        {
            Part(t, "Nose", PrimitiveShape.Sphere, new Vector3(0f, 1.45f, 0.05f), new Vector3(width, 2.3f, 1.1f), paint);
            Part(t, "Pantograph", PrimitiveShape.Box, new Vector3(0f, 3.1f, mid), new Vector3(1.6f, 0.06f, 0.8f), Trim, Quat.Euler(20f, 0f, 0f));
            foreach (float x in new[] { -0.7f, 0.7f })
                Lamp(t, "Head Lamp", new Vector3(x, 0.95f, 0.45f), new Vector3(0.3f, 0.16f, 0.08f), Head);
        }
        var end = new SceneObject("End Point", t);
        end.Transform.LocalPosition = new Vector3(0f, 0f, -length - 0.6f);
        wagon.AddComponent(new MovingWagon { CurrentDistancePoint = end.Transform, WithGroundPosition = false, WithGroundRotation = false });
        wagon.AddComponent(new ObjectDeactivator());
        return wagon;
    }

    private static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 at, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        if (rotation is { } r) obj.Transform.LocalRotation = r;
        return obj.AddComponent(new MeshRenderer { Shape = shape, ShapeSize = size, Color = color });
    }

    private static void Lamp(Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var lamp = Part(parent, name, PrimitiveShape.Box, at, size, color);
        lamp.Unlit = true;
        lamp.CastShadows = false;
    }

    private static Color[] Hex(params string[] colors) => colors.Select(Color.FromHex).ToArray();
}
