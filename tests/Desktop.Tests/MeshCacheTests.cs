using System.Numerics;
using System.Runtime.CompilerServices;
using Desktop.Rendering;
using EngineMesh = Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Desktop.Tests;

/// <summary>Which meshes keep their own data once on the GPU, and what happens to those that do not.</summary>
public sealed class MeshCacheTests
{
    private const int Idle = 601;

    /// <summary>Stands for the GPU: reads what an upload reads, and counts what is on it.</summary>
    private sealed class FakeGpu : MeshCache.IUploader
    {
        private uint _next = 1;
        public int Uploads, Unloads, FramesWithUploads;
        public readonly HashSet<uint> Live = new();
        public float VertexSum;

        public RlMesh Upload(EngineMesh mesh) => Upload(mesh, ReadOnlySpan<int>.Empty, mesh.Triangles, GpuMesh.NormalsOf(mesh));

        public RlMesh Upload(EngineMesh mesh, ReadOnlySpan<int> sources, ReadOnlySpan<int> triangles, ReadOnlySpan<Vector3> normals)
        {
            Assert.True(mesh.IsReadable);
            foreach (int t in triangles) VertexSum += mesh.Vertices[sources.IsEmpty ? t : sources[t]].X + normals[sources.IsEmpty ? t : sources[t]].Y;
            Uploads++;
            Live.Add(_next);
            return new RlMesh { VaoId = _next++, TriangleCount = triangles.Length / 3 };
        }

        public void Unload(RlMesh gpu)
        {
            Assert.True(Live.Remove(gpu.VaoId));
            Unloads++;
        }

        public void UploadsDone() => FramesWithUploads++;
    }

    /// <summary>A strip of quads along z: <paramref name="metres"/> long, in pieces once long enough.</summary>
    private static EngineMesh Strip(int metres, bool drawOnly)
    {
        var vertices = new Vector3[(metres + 1) * 2];
        for (int i = 0; i <= metres; i++)
        {
            vertices[i * 2] = new Vector3(-4f, 0f, i);
            vertices[i * 2 + 1] = new Vector3(4f, 0f, i);
        }
        var triangles = new int[metres * 6];
        for (int i = 0; i < metres; i++)
        {
            int a = i * 2;
            triangles[i * 6] = a; triangles[i * 6 + 1] = a + 2; triangles[i * 6 + 2] = a + 1;
            triangles[i * 6 + 3] = a + 1; triangles[i * 6 + 4] = a + 2; triangles[i * 6 + 5] = a + 3;
        }
        return new EngineMesh(vertices, triangles) { DrawOnly = drawOnly };
    }

    private static void Frames(MeshCache cache, int count)
    {
        for (int i = 0; i < count; i++) cache.EndFrame();
    }

    private static void DrawFor(MeshCache cache, EngineMesh mesh, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.Equal(1, Pieces(cache, mesh));
            cache.EndFrame();
        }
    }

    private static int Pieces(MeshCache cache, EngineMesh mesh)
    {
        Assert.True(cache.TryGet(mesh, out var parts));
        return parts.Length;
    }

    [Theory]
    [InlineData(10)]    // one piece
    [InlineData(2000)]  // a road's length: many pieces
    public void A_mesh_only_drawn_gives_up_its_data_once_uploaded_and_is_drawn_from_the_gpu_after(int metres)
    {
        var gpu = new FakeGpu();
        var cache = new MeshCache(gpu, () => { });
        var mesh = Strip(metres, drawOnly: true);
        var bounds = mesh.Bounds;

        int pieces = Pieces(cache, mesh);
        int uploads = gpu.Uploads;
        cache.EndFrame();

        Assert.Equal(pieces, uploads);
        // The uploads' staging goes at the end of the frame that made them, and only then.
        Assert.Equal(1, gpu.FramesWithUploads);
        Assert.True(mesh.IsReleased);
        Assert.False(mesh.IsReadable);
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.Triangles);
        Assert.Null(mesh.Colors);
        Assert.Equal(metres * 2, mesh.TriangleCount);
        Assert.Equal(bounds, mesh.Bounds);

        // Drawn again, and again after a long while unseen (a stretch of road behind the player): never read again.
        Frames(cache, 3);
        Assert.Equal(pieces, Pieces(cache, mesh));
        Frames(cache, Idle * 2);
        Assert.Equal(0, cache.Count);
        Assert.Equal(1, cache.ParkedCount);
        Assert.Equal(0, gpu.Unloads);
        Assert.Equal(pieces, Pieces(cache, mesh));
        Assert.Equal(0, cache.ParkedCount);
        // Marked changed with nothing left to upload: drawn as it was.
        mesh.MarkChanged();
        Assert.Equal(pieces, Pieces(cache, mesh));
        Assert.Equal(uploads, gpu.Uploads);
        Assert.Equal(pieces, gpu.Live.Count);
        cache.EndFrame();
        Assert.Equal(1, gpu.FramesWithUploads);
    }

    [Fact]
    public void A_mesh_others_may_read_keeps_its_data_and_goes_up_again_after_it_was_unloaded()
    {
        var gpu = new FakeGpu();
        var cache = new MeshCache(gpu, () => { });
        var mesh = Strip(10, drawOnly: false);
        var vertices = mesh.Vertices;

        Pieces(cache, mesh);
        float first = gpu.VertexSum;
        Assert.True(mesh.IsReadable);
        Assert.Same(vertices, mesh.Vertices);

        Frames(cache, Idle * 2);
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.ParkedCount);
        Assert.Equal(1, gpu.Unloads);
        Pieces(cache, mesh);
        Assert.Equal(2, gpu.Uploads);
        Assert.Equal(first * 2, gpu.VertexSum);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawAndDrop(MeshCache cache, List<EngineMesh> kept)
    {
        var gone = Strip(10, drawOnly: true);
        var staying = Strip(2000, drawOnly: true);
        Pieces(cache, gone);
        Pieces(cache, staying);
        kept.Add(staying);
    }

    [Fact]
    public void The_gpu_copy_of_a_released_mesh_goes_once_the_mesh_is_gone_and_the_others_stay_in_place()
    {
        var gpu = new FakeGpu();
        var cache = new MeshCache(gpu, () => { });
        var kept = new List<EngineMesh>();
        DrawAndDrop(cache, kept);
        var live = Strip(30, drawOnly: false);
        Pieces(cache, live);
        int staying = gpu.Live.Count - 2;

        DrawFor(cache, live, Idle * 2);
        Assert.Equal(2, cache.ParkedCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The live mesh is drawn on, so the sweep's compaction moves pieces past the gap the dropped one leaves.
        DrawFor(cache, live, Idle);

        Assert.Equal(1, cache.ParkedCount);
        Assert.Equal(staying + 1, gpu.Live.Count);
        int uploads = gpu.Uploads;
        Assert.Equal(staying, Pieces(cache, kept[0]));
        Assert.Equal(1, Pieces(cache, live));
        Assert.Equal(uploads, gpu.Uploads);
        cache.Dispose();
        Assert.Empty(gpu.Live);
    }

    [Fact]
    public void Only_a_frame_that_released_a_lot_ends_with_a_collection()
    {
        int collections = 0;
        var cache = new MeshCache(new FakeGpu(), () => collections++);
        // A road's worth (about 2.4 MB of vertices and indices) kept by a mesh others read: nothing released.
        var read = Strip(50_000, drawOnly: false);
        Pieces(cache, read);
        cache.EndFrame();
        Assert.Equal(0, collections);

        // Small released meshes a frame apart, as scenery comes into view during a race.
        for (int i = 0; i < 30; i++)
        {
            Pieces(cache, Strip(2000, drawOnly: true));
            cache.EndFrame();
        }
        Assert.Equal(0, collections);

        // A level's first frame: its road and ground released together.
        var road = Strip(50_000, drawOnly: true);
        Pieces(cache, road);
        Pieces(cache, Strip(2000, drawOnly: true));
        cache.EndFrame();
        Assert.Equal(1, collections);
        Pieces(cache, road);
        cache.EndFrame();
        Assert.Equal(1, collections);
    }
}
