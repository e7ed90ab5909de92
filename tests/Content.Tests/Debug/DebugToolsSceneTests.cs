/*
 * Opens the debug tools scene in a LevelWorld, runs it for ten steps and checks that its tools are
 * present, its sliders show their starting values and the spline logger has written its CSV.
 * Application.DataPath is pointed at a fresh temporary folder before the scene is registered, so
 * that the log lands there.
 */
using Engine.Core;
using Engine.Diagnostics;
using Content.Tests.Levels;
using Xunit;

namespace Content.Tests.Debug;

public sealed class DebugToolsSceneTests
{
    [Fact]
    public void The_debug_scene_opens_with_its_tools_and_logs_the_mover_into_the_data_folder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "debugscene-" + Guid.NewGuid().ToString("N"));
        string before = Application.DataPath;
        Application.DataPath = folder;
        try
        {
            using var world = new LevelWorld();
            DebugToolsScene.Register(world.Runtime);
            world.Runtime.Scenes.LoadNow(DebugToolsScene.Name);
            // Ten steps must leave at least ten lines in the file, the header included.
            for (int i = 0; i < 10; i++) world.Runtime.Step(1f / 60f);
            Assert.Empty(world.Messages(LogLevel.Error));
            Assert.NotNull(SceneObject.FindFirst<BuildManager>());
            Assert.NotNull(SceneObject.FindFirst<ConsoleController>());
            var tester = SceneObject.FindFirst<VibrationTester>()!;
            Assert.Equal("Intensity: 0.50", tester.IntensityText!.Value);
            Assert.Equal(1f, tester.TimeSlider!.Value);
            var lines = File.ReadAllLines(Path.Combine(folder, "SplinePositionsLog.csv"));
            Assert.Equal(SplineLogger.Header, lines[0]);
            Assert.True(lines.Length >= 10);
        }
        finally
        {
            // The data path is shared by the whole process, so it is put back even after a
            // failure. An IOException while deleting the folder is ignored and does not fail the
            // test.
            Application.DataPath = before;
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
