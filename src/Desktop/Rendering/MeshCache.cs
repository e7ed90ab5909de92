using System.Numerics;
using System.Runtime.InteropServices;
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

    /// <summary>Where a mesh's pieces lie in the kept pieces, and when it was uploaded and last drawn.</summary>
    private struct Entry
    {
        public int Start, Count, Version;
        public long LastDrawn;
    }

    // Room for a long level's meshes and their pieces from the start, so one first seen during a race adds no storage.
    private const int RoomForMeshes = 1024;
    private const int RoomForParts = 2048;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(RoomForMeshes, ReferenceEqualityComparer.Instance);
    // Every mesh's pieces end to end; the gaps unloaded meshes leave are closed when meshes are unloaded.
    private Part[] _parts = new Part[RoomForParts];
    private int _partCount, _freed;
    private readonly List<EngineMesh> _stale = new();
    private (int Start, EngineMesh Mesh)[] _byStart = new (int, EngineMesh)[RoomForMeshes];
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU pieces of <paramref name="mesh"/> (one for most); false for a mesh with nothing to draw.
    /// The pieces stay valid until the end of the frame.</summary>
    public bool TryGet(EngineMesh mesh, out ReadOnlySpan<Part> parts)
    {
        if (mesh.Triangles.Length == 0)
        {
            parts = ReadOnlySpan<Part>.Empty;
            return false;
        }
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh, out bool known);
        if (!known)
        {
            Upload(mesh, ref entry, reuse: false);
        }
        else if (entry.Version != mesh.Version)
        {
            // A mesh remade during play goes back where it was when its pieces fit.
            foreach (var part in _parts.AsSpan(entry.Start, entry.Count)) Raylib.UnloadMesh(part.Gpu);
            Upload(mesh, ref entry, reuse: true);
        }
        entry.LastDrawn = _frame;
        parts = _parts.AsSpan(entry.Start, entry.Count);
        return true;
    }

    private readonly MeshChunks _chunks = new();

    private void Upload(EngineMesh mesh, ref Entry entry, bool reuse)
    {
        entry.Version = mesh.Version;
        bool split = MeshChunks.WorthSplitting(mesh);
        int count = split ? _chunks.Group(mesh) : 1;
        if (!reuse || count > entry.Count)
        {
            if (reuse) Free(ref entry);
            entry.Start = Take(count);
        }
        else
        {
            _parts.AsSpan(entry.Start + count, entry.Count - count).Clear();
            _freed += entry.Count - count;
        }
        entry.Count = count;
        if (!split)
        {
            var (min, max) = mesh.Bounds;
            _parts[entry.Start] = new Part(GpuMesh.Upload(mesh), (min + max) * 0.5f, (max - min).Length() * 0.5f);
            return;
        }
        GpuMesh.WarnOnShortUvs(mesh);
        var normals = GpuMesh.NormalsOf(mesh);
        for (int i = 0; i < count; i++)
        {
            var (vertices, triangles, centre, radius) = _chunks.Piece(mesh, i);
            _parts[entry.Start + i] = new Part(GpuMesh.Upload(mesh, vertices.Span, triangles.Span, normals), centre, radius);
        }
    }

    /// <summary>Room for <paramref name="count"/> more pieces at the end; returns where they start.</summary>
    private int Take(int count)
    {
        if (_partCount + count > _parts.Length) Array.Resize(ref _parts, Math.Max(_parts.Length * 2, _partCount + count));
        int start = _partCount;
        _partCount += count;
        return start;
    }

    private void Unload(ref Entry entry)
    {
        foreach (var part in _parts.AsSpan(entry.Start, entry.Count)) Raylib.UnloadMesh(part.Gpu);
        Free(ref entry);
    }

    /// <summary>Leaves the entry's pieces as a gap, closed at the next unloading.</summary>
    private void Free(ref Entry entry)
    {
        _parts.AsSpan(entry.Start, entry.Count).Clear();
        _freed += entry.Count;
        entry.Count = 0;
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
            Unload(ref CollectionsMarshal.GetValueRefOrNullRef(_entries, mesh));
            _entries.Remove(mesh);
        }
        _stale.Clear();
        if (_freed > 0) Compact();
    }

    /// <summary>Slides the pieces of the meshes still held down over the gaps, in their order.</summary>
    private void Compact()
    {
        if (_byStart.Length < _entries.Count) _byStart = new (int, EngineMesh)[Math.Max(_entries.Count, _byStart.Length * 2)];
        int n = 0;
        foreach (var (mesh, entry) in _entries) _byStart[n++] = (entry.Start, mesh);
        Array.Sort(_byStart, 0, n, ByStart);
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, _byStart[i].Mesh);
            if (entry.Start != at) Array.Copy(_parts, entry.Start, _parts, at, entry.Count);
            entry.Start = at;
            at += entry.Count;
            _byStart[i] = default;
        }
        _parts.AsSpan(at, _partCount - at).Clear();
        _partCount = at;
        _freed = 0;
    }

    private sealed class StartOrder : IComparer<(int Start, EngineMesh Mesh)>
    {
        public int Compare((int Start, EngineMesh Mesh) a, (int Start, EngineMesh Mesh) b) => a.Start.CompareTo(b.Start);
    }

    private static readonly StartOrder ByStart = new();

    public void Dispose()
    {
        foreach (var part in _parts.AsSpan(0, _partCount))
            if (part.Gpu.VaoId != 0) Raylib.UnloadMesh(part.Gpu);
        _parts.AsSpan(0, _partCount).Clear();
        _partCount = _freed = 0;
        _entries.Clear();
    }
}
