/*
 * Tests how a device is sorted into the Low, Medium or High tier from its memory and graphics chip
 * name, and how that tier is then applied. The first test asks the thresholds object directly. The
 * second runs a controller through Init and checks the quality level, the preset, the change event
 * and the log line. Both describe the device through static Application properties, set after a
 * TestWorld has been created.
 */
using Engine.Core;
using Engine.Diagnostics;

namespace Game.Tests;

public class GraphicsTests
{
    /// <summary>
    /// The empty entry matters: every string contains "", so a plain substring match on it would
    /// drop each device into Low and fail the Medium and High rows.
    /// </summary>
    private static GraphicsControllerDataSO Thresholds() => new() { LowEndGPUs = new[] { "Mali-400", "", "PowerVR SGX" } };

    /// <summary>
    /// Medium includes both ends, 4000 and 6000, so 3999 is Low and 6001 is High. A listed chip
    /// outranks memory: 12000 MB with "ARM MALI-400 MP" is still Low, because "Mali-400" is found
    /// inside the name regardless of case.
    /// </summary>
    [Theory]
    [InlineData(3999, "Adreno 640", GraphicsControllerDataSO.DeviceSegments.Low)]
    [InlineData(4000, "Adreno 640", GraphicsControllerDataSO.DeviceSegments.Medium)]
    [InlineData(6000, "Adreno 640", GraphicsControllerDataSO.DeviceSegments.Medium)]
    [InlineData(6001, "Adreno 640", GraphicsControllerDataSO.DeviceSegments.High)]
    [InlineData(12000, "ARM MALI-400 MP", GraphicsControllerDataSO.DeviceSegments.Low)]
    [InlineData(8000, "Imagination powervr sgx 544", GraphicsControllerDataSO.DeviceSegments.Low)]
    public void Device_tier_from_memory_and_graphics_chip(int memoryMb, string device, GraphicsControllerDataSO.DeviceSegments expected)
    {
        using var world = new TestWorld();
        Application.SystemMemoryMB = memoryMb;
        Application.GraphicsDeviceName = device;
        Assert.Equal(expected, Thresholds().GetDeviceSegment());
    }

    [Theory]
    [InlineData(3000, 0, false)]
    [InlineData(5000, 1, true)]
    [InlineData(8000, 2, true)]
    public void Init_sets_the_quality_level_and_its_preset_and_logs_it(int memoryMb, int quality, bool shadows)
    {
        using var world = new TestWorld();
        Application.SystemMemoryMB = memoryMb;
        Application.GraphicsDeviceName = "TestGPU";
        int changed = 0;
        void OnChanged() => changed++;
        // The event is static and would outlive this test, hence the removal in the finally block
        // even when an assertion fails.
        GraphicsController.GraphicsChanged += OnChanged;
        try
        {
            var controller = new SceneObject("Graphics").AddComponent<GraphicsController>();
            controller.Data = Thresholds();
            controller.Init();

            Assert.Equal(quality, Application.QualityLevel);
            Assert.Equal(shadows, GraphicsController.Preset.Shadows);
            Assert.Equal(1, changed);
            // The cast holds only while the numbers of the segment enum equal the quality levels.
            string segment = ((GraphicsControllerDataSO.DeviceSegments)quality).ToString();
            Assert.Contains($"Graphics: Quality={quality} DeviceSegment={segment} RAM={memoryMb} Device=TestGPU", world.Messages(LogLevel.Info));
        }
        finally
        {
            GraphicsController.GraphicsChanged -= OnChanged;
        }
    }
}
