using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Custom meshes on the GPU: uploaded on first draw, again when <see cref="EngineMesh.Version"/> changes,
/// and unloaded once they have not been drawn for a while (a level that was left). A mesh that spans a long
/// way goes up in pieces (<see cref="MeshChunks"/>), each with its own bounds, so what is out of view is skipped.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private const int IdleFramesBeforeUnload = 600;

    /// <summary>One uploaded piece of a mesh and the sphere around it, in the mesh's own (engine) space.</summary>
    public readonly record struct Part(RlMesh Gpu, Vector3 Centre, float Radius);

    private sealed class Entry
    {
        public Part[] Parts = Array.Empty<Part>();
        public int Version;
        public long LastDrawn;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU pieces of <paramref name="mesh"/> (one for most); false for a mesh with nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out Part[] parts)
    {
        if (mesh.Triangles.Length == 0)
        {
            parts = Array.Empty<Part>();
            return false;
        }
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Parts = Upload(mesh), Version = mesh.Version };
            _entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastDrawn = _frame;
        parts = entry.Parts;
        return true;
    }

    private readonly MeshChunks _chunks = new();

    private Part[] Upload(EngineMesh mesh)
    {
        if (!MeshChunks.WorthSplitting(mesh))
        {
            var (min, max) = mesh.Bounds;
            return new[] { new Part(GpuMesh.Upload(mesh), (min + max) * 0.5f, (max - min).Length() * 0.5f) };
        }
        GpuMesh.WarnOnShortUvs(mesh);
        var parts = new Part[_chunks.Group(mesh)];
        var normals = GpuMesh.NormalsOf(mesh);
        for (int i = 0; i < parts.Length; i++)
        {
            var (vertices, triangles, centre, radius) = _chunks.Piece(mesh, i);
            parts[i] = new Part(GpuMesh.Upload(mesh, vertices.Span, triangles.Span, normals), centre, radius);
        }
        return parts;
    }

    private static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part.Gpu);
        entry.Parts = Array.Empty<Part>();
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFramesBeforeUnload != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastDrawn > IdleFramesBeforeUnload) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }
}
