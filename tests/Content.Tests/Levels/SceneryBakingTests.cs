using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Xunit;
using Xunit.Abstractions;

namespace Content.Tests.Levels;

public class SceneryBakingTests
{
    private const float Step = 0.02f;
    private readonly ITestOutputHelper _out;

    public SceneryBakingTests(ITestOutputHelper output) => _out = output;

    private static (LevelWorld World, LevelManager Manager) Race(string sceneName, bool merge)
    {
        // Both races of a comparison draw the same crowds and bot choices, whatever ran before them.
        Engine.Maths.GameRandom.Seed(5);
        var world = new LevelWorld();
        world.Runtime.Scenes.Register(sceneName, scene => global::LevelScenes.Build(scene, sceneName, mergeScenery: merge));
        world.Runtime.Scenes.LoadNow(sceneName);
        world.Runtime.Step(Step);
        world.Runtime.Step(Step);
        return (world, LevelManager.Instance!);
    }

    /// <summary>What the world pass would draw from the main camera: enabled, in the view and nearer than the fog's end.</summary>
    /// <summary>Draws of the last count by the top two levels of the hierarchy.</summary>
    private static readonly Dictionary<string, int> ByRoot = new();

    private static int Drawn()
    {
        ByRoot.Clear();
        var camera = Camera.Main!;
        var view = camera.Transform;
        float far = MathF.Min(camera.FarClip, MathF.Min(camera.FogEnd, RenderQuality.Current.DrawDistance));
        var volume = new ViewVolume(view.Position, view.Rotation, camera.FieldOfView, 1080f / 1920f, camera.NearClip, far);
        int n = 0;
        foreach (var r in MeshRenderer.AllEnabled)
        {
            if (!r.IsActiveAndEnabled || (camera.CullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            var (centre, radius) = r.WorldBounds;
            if (!volume.Intersects(centre, radius + 1f)) continue;
            n++;
            var t = r.Transform; while (t.Parent != null && t.Parent.Parent != null) t = t.Parent;
            // Scenery a cleaner may clear keeps its own objects (it has a collider): not the merge's to count.
            string key = KeptApart(r) ? "Kept apart" : (t.Parent?.Name ?? "") + "/" + t.Name;
            ByRoot[key] = ByRoot.GetValueOrDefault(key) + 1;
        }
        return n;
    }

    private static bool KeptApart(MeshRenderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Engine.Physics.Collider>() != null) return true;
        return false;
    }

    /// <summary>Enabled renderers of the static scenery that merging is for, in view or not.</summary>
    private static int EnabledScenery() => MeshRenderer.AllEnabled.Count(r =>
    {
        if (KeptApart(r)) return false;
        var t = r.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.Name is "Scenery" or SceneryBaking.RootName || (t.Name == "Road Content" && r.SceneObject.Name is "Board" or "Foot" or "Lamp");
    });

    /// <summary>Of the last count, the draws of the static scenery: one per shape, or one per merged group.</summary>
    private static int SceneryDraws() => ByRoot.Where(k => k.Key.StartsWith("Scenery/") || k.Key.StartsWith(SceneryBaking.RootName + "/")
        || k.Key.StartsWith("Road Content/Triggers")).Sum(k => k.Value);

    private static List<(int All, int Scenery)> DrawnAlongTheRace(LevelWorld world, LevelManager manager, out int enabledAtStart, out int enabledLate)
    {
        var counts = new List<(int, int)> { (Drawn(), SceneryDraws()) };
        enabledAtStart = EnabledScenery();
        manager.LevelStart();
        manager.GetPlayer!.Movement.InputY(1f);
        for (int second = 1; second <= 30; second++)
        {
            for (int i = 0; i < 50; i++) world.Runtime.Step(Step);
            if (second % 5 == 0) counts.Add((Drawn(), SceneryDraws()));
        }
        enabledLate = EnabledScenery();
        return counts;
    }

    [Fact]
    public void Merged_scenery_and_stretches_switched_off_behind_the_player_cut_what_a_level_draws()
    {
        var (plainWorld, plainManager) = Race("Level01", merge: false);
        List<(int All, int Scenery)> plain;
        int plainStart, plainLate;
        using (plainWorld) plain = DrawnAlongTheRace(plainWorld, plainManager, out plainStart, out plainLate);

        var (world, manager) = Race("Level01", merge: true);
        using var _w = world;
        var groups = SceneObject.FindAll<RuntimeBakedGroup>(includeInactive: true);
        Assert.NotEmpty(groups);
        Assert.All(groups, g => Assert.True(g.IsBaked));
        int merged = groups.Sum(g => g.BakedCount);
        var counts = DrawnAlongTheRace(world, manager, out int start, out int late);
        _out.WriteLine($"drawn along the race, one renderer per shape: {string.Join(" ", plain)}; merged: {string.Join(" ", counts)}");
        _out.WriteLine($"enabled scenery renderers at the start {plainStart} -> {start}, after 30 s {plainLate} -> {late}; {merged} shapes in {groups.Count} groups");

        // Each group draws once for the shapes it merged, so the scenery's share of the draws all but goes.
        Assert.True(start <= plainStart - merged + groups.Count);
        // Along the race the scenery's draws fall to a few per stretch in view. What is left of them is what stays
        // apart: items a cleaner may clear (they have colliders) and the lamps and boards near those.
        for (int i = 0; i < counts.Count; i++)
        {
            Assert.True(counts[i].Scenery * 2 < plain[i].Scenery, $"sample {i}: {counts[i]} drawn merged against {plain[i]}");
        }
        Assert.True(counts.Sum(c => c.Scenery) * 5 < plain.Sum(c => c.Scenery));
        // Crowds and bots are seen at slightly different moments, so the whole count is compared over the race.
        Assert.True(counts.Sum(c => c.All) * 4 < plain.Sum(c => c.All) * 3);
        // Stretches well behind the player switch themselves off; those ahead stay.
        var player = manager.GetPlayer!.Movement;
        foreach (var stretch in SceneObject.FindAll<ObjectDeactivator>(includeInactive: true).Where(d => d.SceneObject.Name.StartsWith(SceneryBaking.StretchPrefix)))
        {
            float end = stretch.RoadDistance(player.MovingSpline);
            Assert.Equal(player.CurrentSplineDistance < end + SceneryBaking.DeactivateBehind, stretch.SceneObject.ActiveSelf);
        }
        Assert.True(late < start);
    }

    [Fact]
    public void A_merged_stretch_looks_as_its_shapes_did()
    {
        var (world, _) = Race("Level02", merge: true);
        using var _w = world;
        var group = SceneObject.FindAll<RuntimeBakedGroup>().First(g => g.BakedCount > 20);
        var mesh = group.BakedRenderer!.Mesh!;
        // World placement: the merged object sits at the origin, so its vertices are world positions near the road.
        Assert.Equal(Vector3.Zero, group.BakedRenderer.Transform.Position);
        Assert.NotNull(mesh.Colors);
        Assert.True(mesh.Colors!.Distinct().Count() > 3, "the shapes' colours went into the mesh");
        Assert.True(mesh.Vertices.Length > group.BakedCount * 20);
    }

    /// <summary>The renderers under the scenery's static groups, switched off ones too, and the items they stand in.</summary>
    private static (List<MeshRenderer> Renderers, int Items) StaticScenery()
    {
        var renderers = SceneObject.FindAll<MeshRenderer>(includeInactive: true).Where(r =>
        {
            var t = r.Transform;
            while (t.Parent != null) t = t.Parent;
            return t.Name == "Scenery" && r.Transform.Parent?.Parent?.Name is "Buildings" or "Trees" or "Lamp Posts" or "Billboards" or "Barriers" or "Background Trees";
        }).ToList();
        return (renderers, renderers.Select(r => r.Transform.Parent).Distinct().Count());
    }

    [Fact]
    public void Merged_shapes_are_destroyed_and_everything_they_did_not_merge_is_kept()
    {
        List<MeshRenderer> plain;
        List<(string Path, bool Drawn)> plainKept;
        var (plainWorld, _) = Race("Level03", merge: false);
        using (plainWorld)
        {
            plain = StaticScenery().Renderers;
            plainKept = plain.Where(KeptApart).Select(r => (Path(r.Transform), r.IsActiveAndEnabled)).ToList();
        }

        var (world, _) = Race("Level03", merge: true);
        using var _w = world;
        var groups = SceneObject.FindAll<RuntimeBakedGroup>(includeInactive: true);
        int merged = groups.Sum(g => g.BakedCount);
        Assert.True(merged > 1000);
        // The groups hold on to nothing they merged.
        Assert.All(groups, g => Assert.Empty(g.BakeList));
        var (left, items) = StaticScenery();
        _out.WriteLine($"{plain.Count} scenery shapes, {merged} merged, {left.Count} left in {items} items");
        Assert.True(left.Count <= plain.Count - merged + 200);
        Assert.All(left, r => Assert.True(KeptApart(r) || RuntimeBakedGroup.UnitMesh(r) is null || r.Blended || r.Color.A < 0.999f, Path(r.Transform)));
        // What is left is what the merge leaves apart, as it was: items a cleaner may clear, drawn as before.
        Assert.All(left, r => Assert.True(r.IsActiveAndEnabled, Path(r.Transform)));
        Assert.Equal(plainKept, left.Where(KeptApart).Select(r => (Path(r.Transform), r.IsActiveAndEnabled)).ToList());
        // No item emptied by the merge stays behind.
        foreach (var group in SceneObject.Find("Scenery")!.Transform.Children)
            Assert.All(group.Children, item => Assert.True(item.ChildCount > 0 || item.SceneObject.Components.Count > 0, Path(item)));
    }

    private static string Path(Transform t) => t.Parent == null ? t.Name : Path(t.Parent) + "/" + t.Name;
}
