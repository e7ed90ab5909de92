using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Custom meshes on the GPU: uploaded on first draw, again when <see cref="EngineMesh.Version"/> changes,
/// and unloaded once they have not been drawn for a while (a level that was left). A mesh that spans a long
/// way goes up in pieces (<see cref="MeshChunks"/>), each with its own bounds, so what is out of view is skipped.
/// A <see cref="EngineMesh.DrawOnly"/> mesh gives up its own data once uploaded; the GPU copy is then the only one,
/// so when such a mesh goes unused it is held weakly instead of unloaded, and let go once the mesh itself is gone.
/// A frame that released a lot (a level's first, with its road, ground and nearby scenery) ends with a compacting
/// collection: the released arrays are large objects, whose memory goes back to the system only when compacted.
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
    private (int Start, int Parked, EngineMesh? Mesh)[] _byStart = new (int, int, EngineMesh?)[RoomForMeshes];

    /// <summary>An unused mesh whose only copy is on the GPU, held until the mesh is collected.</summary>
    private struct Parked
    {
        public GCHandle Mesh;
        public Entry Entry;
    }

    private Parked[] _parked = new Parked[RoomForMeshes / 4];
    private int _parkedCount;
    private long _frame;

    /// <summary>What puts a mesh's pieces on the GPU and takes them off: Raylib's in the window.</summary>
    public interface IUploader
    {
        RlMesh Upload(EngineMesh mesh);

        /// <summary>A piece: see <see cref="GpuMesh.Upload(EngineMesh, ReadOnlySpan{int}, ReadOnlySpan{int}, ReadOnlySpan{Vector3})"/>.</summary>
        RlMesh Upload(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals);

        void Unload(RlMesh gpu);

        /// <summary>Called at the end of a frame that uploaded something.</summary>
        void UploadsDone()
        {
        }
    }

    private sealed class RaylibUploader : IUploader
    {
        public RlMesh Upload(EngineMesh mesh) => GpuMesh.Upload(mesh);

        public RlMesh Upload(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals) =>
            GpuMesh.Upload(mesh, sources, triangles, normals);

        public void Unload(RlMesh gpu) => Raylib.UnloadMesh(gpu);

        public void UploadsDone() => GpuMesh.FreeStaging();
    }

    /// <summary>Mesh data released in one frame from which the frame ends with a compacting collection.</summary>
    public const long CollectAfterReleasing = 2L << 20;

    private readonly IUploader _uploader;
    private readonly Action _collect;
    private long _releasedThisFrame;
    private bool _uploadedThisFrame;

    public MeshCache() : this(new RaylibUploader(), CompactHeap)
    {
    }

    /// <param name="collect">Run after a frame that released <see cref="CollectAfterReleasing"/> bytes or more.</param>
    public MeshCache(IUploader uploader, Action collect)
    {
        _uploader = uploader;
        _collect = collect;
    }

    private static void CompactHeap()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    public int Count => _entries.Count;

    /// <summary>Released meshes not drawn lately whose GPU copies are kept while the meshes live.</summary>
    public int ParkedCount => _parkedCount;

    /// <summary>The GPU pieces of <paramref name="mesh"/> (one for most); false for a mesh with nothing to draw.
    /// The pieces stay valid until the end of the frame.</summary>
    public bool TryGet(EngineMesh mesh, out ReadOnlySpan<Part> parts)
    {
        if (mesh.TriangleCount == 0)
        {
            parts = ReadOnlySpan<Part>.Empty;
            return false;
        }
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_entries, mesh, out bool known);
        if (!known)
        {
            if (!mesh.IsReleased) Upload(mesh, ref entry, reuse: false);
            else if (!Unpark(mesh, ref entry))
            {
                _entries.Remove(mesh);
                Log.WarningOnce("mesh-released-elsewhere", "A mesh whose data was released after another renderer uploaded it cannot be drawn here.");
                parts = ReadOnlySpan<Part>.Empty;
                return false;
            }
        }
        else if (entry.Version != mesh.Version && mesh.IsReleased)
        {
            entry.Version = mesh.Version;
            Log.WarningOnce("mesh-changed-after-release", "A mesh was marked changed after its data was released; it is drawn as it was uploaded.");
        }
        else if (entry.Version != mesh.Version)
        {
            // A mesh remade during play goes back where it was when its pieces fit.
            foreach (var part in _parts.AsSpan(entry.Start, entry.Count)) _uploader.Unload(part.Gpu);
            Upload(mesh, ref entry, reuse: true);
        }
        entry.LastDrawn = _frame;
        parts = _parts.AsSpan(entry.Start, entry.Count);
        return true;
    }

    private readonly MeshChunks _chunks = new();

    private void Upload(EngineMesh mesh, ref Entry entry, bool reuse)
    {
        _uploadedThisFrame = true;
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
            _parts[entry.Start] = new Part(_uploader.Upload(mesh), (min + max) * 0.5f, (max - min).Length() * 0.5f);
        }
        else
        {
            GpuMesh.WarnOnShortUvs(mesh);
            var normals = GpuMesh.NormalsOf(mesh);
            for (int i = 0; i < count; i++)
            {
                var (vertices, triangles, centre, radius) = _chunks.Piece(mesh, i);
                _parts[entry.Start + i] = new Part(_uploader.Upload(mesh, vertices.Span, triangles.Span, normals), centre, radius);
            }
        }
        if (mesh.DrawOnly) _releasedThisFrame += mesh.ReleaseData();
    }

    private void Park(EngineMesh mesh, in Entry entry)
    {
        if (_parkedCount == _parked.Length) Array.Resize(ref _parked, _parked.Length * 2);
        _parked[_parkedCount++] = new Parked { Mesh = GCHandle.Alloc(mesh, GCHandleType.Weak), Entry = entry };
    }

    /// <summary>Takes a released mesh's pieces back from the parked ones; false when they are not here.</summary>
    private bool Unpark(EngineMesh mesh, ref Entry entry)
    {
        for (int i = 0; i < _parkedCount; i++)
        {
            if (!ReferenceEquals(_parked[i].Mesh.Target, mesh)) continue;
            entry = _parked[i].Entry;
            RemoveParked(i);
            return true;
        }
        return false;
    }

    private void RemoveParked(int i)
    {
        _parked[i].Mesh.Free();
        _parked[i] = _parked[--_parkedCount];
        _parked[_parkedCount] = default;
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
        foreach (var part in _parts.AsSpan(entry.Start, entry.Count)) _uploader.Unload(part.Gpu);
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
        if (_uploadedThisFrame) _uploader.UploadsDone();
        _uploadedThisFrame = false;
        if (_releasedThisFrame >= CollectAfterReleasing) _collect();
        _releasedThisFrame = 0;
        if (_frame % IdleFramesBeforeUnload != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastDrawn > IdleFramesBeforeUnload) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, mesh);
            // Its only copy is on the GPU: kept until the mesh is gone, in case it is drawn again.
            if (mesh.IsReleased) Park(mesh, entry);
            else Unload(ref entry);
            _entries.Remove(mesh);
        }
        _stale.Clear();
        for (int i = _parkedCount - 1; i >= 0; i--)
        {
            if (_parked[i].Mesh.Target is not null) continue;
            Unload(ref _parked[i].Entry);
            RemoveParked(i);
        }
        if (_freed > 0) Compact();
    }

    /// <summary>Slides the pieces of the meshes still held down over the gaps, in their order.</summary>
    private void Compact()
    {
        int held = _entries.Count + _parkedCount;
        if (_byStart.Length < held) _byStart = new (int, int, EngineMesh?)[Math.Max(held, _byStart.Length * 2)];
        int n = 0;
        foreach (var (mesh, entry) in _entries) _byStart[n++] = (entry.Start, -1, mesh);
        for (int i = 0; i < _parkedCount; i++) _byStart[n++] = (_parked[i].Entry.Start, i, null);
        Array.Sort(_byStart, 0, n, ByStart);
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            ref var entry = ref _byStart[i].Mesh is { } mesh
                ? ref CollectionsMarshal.GetValueRefOrNullRef(_entries, mesh)
                : ref _parked[_byStart[i].Parked].Entry;
            if (entry.Start != at) Array.Copy(_parts, entry.Start, _parts, at, entry.Count);
            entry.Start = at;
            at += entry.Count;
            _byStart[i] = default;
        }
        _parts.AsSpan(at, _partCount - at).Clear();
        _partCount = at;
        _freed = 0;
    }

    private sealed class StartOrder : IComparer<(int Start, int Parked, EngineMesh? Mesh)>
    {
        public int Compare((int Start, int Parked, EngineMesh? Mesh) a, (int Start, int Parked, EngineMesh? Mesh) b) => a.Start.CompareTo(b.Start);
    }

    private static readonly StartOrder ByStart = new();

    public void Dispose()
    {
        foreach (var part in _parts.AsSpan(0, _partCount))
            if (part.Gpu.VaoId != 0) _uploader.Unload(part.Gpu);
        _parts.AsSpan(0, _partCount).Clear();
        _partCount = _freed = 0;
        _entries.Clear();
        while (_parkedCount > 0) RemoveParked(_parkedCount - 1);
    }
}
