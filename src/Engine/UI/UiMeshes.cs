using System.Numerics;
using Engine.Maths;

namespace Engine.UI;

/// <summary>A corner of a UI triangle: position, texture coordinate (0..1, v up) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position; Uv = uv; Color = color;
    }
}

/// <summary>Triangles a graphic is drawn with, three vertices each.</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();

    public int TriangleCount => Vertices.Count / 3;

    public void Clear() => Vertices.Clear();

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c)
    {
        Vertices.Add(a);
        Vertices.Add(b);
        Vertices.Add(c);
    }

    /// <summary>An axis-aligned quad with the texture rectangle mapped onto it.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var bl = new UiVertex(min, uvMin, color);
        var tl = new UiVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), color);
        var tr = new UiVertex(max, uvMax, color);
        var br = new UiVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), color);
        AddTriangle(bl, tl, tr);
        AddTriangle(bl, tr, br);
    }

    /// <summary>Covered area (triangles are assumed not to overlap).</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i + 2 < Vertices.Count; i += 3)
        {
            var a = Vertices[i].Position; var b = Vertices[i + 1].Position; var c = Vertices[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return sum;
    }

    /// <summary>Bounds of every vertex (empty rectangle at zero when there are none).</summary>
    public Rect Bounds()
    {
        if (Vertices.Count == 0) return default;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        foreach (var v in Vertices)
        {
            xMin = MathF.Min(xMin, v.Position.X); yMin = MathF.Min(yMin, v.Position.Y);
            xMax = MathF.Max(xMax, v.Position.X); yMax = MathF.Max(yMax, v.Position.Y);
        }
        return Rect.FromMinMax(xMin, yMin, xMax, yMax);
    }
}
