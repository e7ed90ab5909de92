using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// Custom meshes on the GPU: uploaded on first draw, again when <see cref="EngineMesh.Version"/> changes,
/// and unloaded once they have not been drawn for a while (a level that was left).
/// </summary>
public sealed class MeshCache : IDisposable
{
    private const int IdleFramesBeforeUnload = 600;

    private sealed class Entry
    {
        public RlMesh Gpu;
        public int Version;
        public long LastDrawn;
    }

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The GPU copy of <paramref name="mesh"/>; false for a mesh with nothing to draw.</summary>
    public bool TryGet(EngineMesh mesh, out RlMesh gpu)
    {
        if (mesh.Triangles.Length == 0)
        {
            gpu = default;
            return false;
        }
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Gpu = GpuMesh.Upload(mesh), Version = mesh.Version };
            _entries.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            Raylib.UnloadMesh(entry.Gpu);
            entry.Gpu = GpuMesh.Upload(mesh);
            entry.Version = mesh.Version;
        }
        entry.LastDrawn = _frame;
        gpu = entry.Gpu;
        return true;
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
            Raylib.UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Raylib.UnloadMesh(entry.Gpu);
        _entries.Clear();
    }
}
