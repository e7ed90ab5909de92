/*
 * Runs the RoadAuthoring commands on a level and checks both what they return and the report they
 * write to the given TextWriter.
 */
using System.Numerics;

namespace Content.Tests.Levels;

public sealed class RoadAuthoringTests
{
    private static LevelFile Level01()
    {
        // The loader's error doubles as the assertion message, so a failed load shows its reason
        // in the test result.
        Assert.True(LevelFiles.TryLoad("Level01", out var level, out string error), error);
        return level;
    }

    [Fact]
    public void A_socket_on_the_road_snaps_to_an_edge_of_the_road_mesh_and_one_far_off_stays_put()
    {
        var level = Level01();
        var output = new StringWriter();
        // The report is passed as the failure message, which shows why no edge was accepted.
        var (snapped, _, rotation) = RoadAuthoring.SnapSocket(level, 100f, 0f, false, output);
        Assert.True(snapped, output.ToString());
        Assert.Contains("snapped to", output.ToString());

        var far = RoadAuthoring.SnapSocket(level, 100f, 3000f, false, new StringWriter()); // far out past the scenery and the ground
        Assert.False(far.Snapped);
        // Turned about the vertical only: it faces across a road edge and stands upright.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, rotation).Y, 3);
    }

    [Fact]
    public void The_road_commands_list_the_points_and_fall_back_to_the_default_lanes_on_a_level_without_road_changes()
    {
        var output = new StringWriter();
        var points = RoadAuthoring.RoadPoints(9, 12, output);
        Assert.Equal(12, points.Count);
        Assert.StartsWith("Point_0 ", output.ToString());
        // Numbering starts at Point_0, so twelve points end at Point_11.
        Assert.Contains("Point_11 ", output.ToString());

        var settings = RoadAuthoring.SpawnSettingsAt(Level01(), 300f, new StringWriter());
        // Offsets are signed distances across the road, here one lane two units to each side of
        // the centre.
        Assert.Equal(new[] { -2f, 2f }, settings.LateralOffsets);
        Assert.Equal(0, RoadAuthoring.CleanAll(Level01(), new StringWriter()));
        Assert.True(Vector3.Zero != points[0]);
    }
}
