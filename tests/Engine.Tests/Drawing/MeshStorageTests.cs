/*
 * Checks how a mesh stores its colours and normals. Colours given as floats are held as bytes, and
 * normals that were not given are worked out only on demand. The tests build meshes from one small
 * tent and use KeptNormals to see whether an array is being held.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Drawing;

public class MeshStorageTests
{
    /// <summary>
    /// Two slopes meet at a ridge at x = 1. Corners 1 and 4 belong to both, so their normals
    /// combine faces of different direction.
    /// </summary>
    private static readonly Vector3[] Tent =
    {
        new(0, 0, 0), new(1, 1, 0), new(2, 0, 0), new(0, 0, 1), new(1, 1, 1), new(2, 0, 1),
    };
    private static readonly int[] TentFaces = { 0, 1, 3, 1, 4, 3, 1, 2, 4, 2, 5, 4 };

    [Theory]
    // channel, byte: to the nearest step, halves away from zero, out of range clamped
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.498f, 127)]
    [InlineData(0.85f, 217)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    public void Float_colours_are_kept_as_the_bytes_the_gpu_is_sent(float channel, byte expected)
    {
        var mesh = new Mesh(Tent, TentFaces, colors: Enumerable.Repeat(new Color(channel, 0f, 1f, channel), Tent.Length).ToArray());
        // The byte is the channel times 255, rounded: 0.5 gives 127.5 and so 128, and 0.85 gives
        // 216.75 and so 217.
        Assert.All(mesh.Colors!, c => Assert.Equal(new ColorBytes(expected, 0, 255, expected), c));
        Assert.Equal(expected / 255f, ColorBytes.From(new Color(channel, 0f, 0f)).ToColor().R);
    }

    [Fact]
    public void Normals_not_given_are_computed_only_when_asked_and_alike_both_ways()
    {
        var mesh = new Mesh(Tent, TentFaces);
        Assert.Null(mesh.KeptNormals);
        // The buffer is two longer than needed, and its marked last slot shows that ComputeNormals
        // writes nothing there.
        var computed = new Vector3[Tent.Length + 2];
        computed[^1] = new Vector3(9f);
        mesh.ComputeNormals(computed);
        Assert.Null(mesh.KeptNormals);
        Assert.Equal(new Vector3(9f), computed[^1]);

        var normals = mesh.Normals;
        // Reading Normals computes the array and keeps it, unlike ComputeNormals, which fills the
        // caller's buffer and keeps nothing.
        Assert.Same(normals, mesh.KeptNormals);
        Assert.Equal(normals, computed[..Tent.Length]);
        Assert.All(normals, n => Assert.Equal(1f, n.Length(), 5));

        var given = new Vector3[Tent.Length];
        Array.Fill(given, Vector3.UnitZ);
        // Normals passed in are held as the same array, not copied, so later changes by the caller
        // would reach the mesh.
        Assert.Same(given, new Mesh(Tent, TentFaces, given).KeptNormals);
    }
}
