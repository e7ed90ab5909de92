using System.Numerics;
using Engine.Maths;

namespace Engine.Tests.Physics;

/// <summary>Seeded points and triangles for the geometry tests that compare a shortcut with the exact measure.</summary>
internal static class RandomTriangles
{
    public static Vector3 Point(SeededRandom random, float spread) =>
        new(random.Range(-spread, spread), random.Range(-spread, spread), random.Range(-spread, spread));

    /// <summary>A triangle with a corner within <paramref name="spread"/> of the given place: ordinary, long and thin, a sliver, or tiny.</summary>
    public static (Vector3 A, Vector3 B, Vector3 C, Vector3 N) Triangle(SeededRandom random, Vector3 at, float spread)
    {
        Vector3 a = at + Point(random, spread), b = a + Point(random, 4f), c;
        switch ((int)random.Range(0f, 4f))
        {
            case 0: c = a + Point(random, 4f); break;
            case 1: c = Vector3.Lerp(a, b, random.Range(0f, 1f)) + Point(random, 0.05f); break;
            case 2: c = Vector3.Lerp(a, b, random.Range(0f, 1f)) + Point(random, 1e-4f); break;
            default: b = a + Point(random, 0.02f); c = a + Point(random, 0.02f); break;
        }
        Vector3 face = Vector3.Cross(b - a, c - a);
        float len = face.Length();
        return (a, b, c, len > 1e-12f ? face / len : Vector3.Zero);
    }
}
