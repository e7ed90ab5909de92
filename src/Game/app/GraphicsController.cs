using Engine.Core;
using Engine.Diagnostics;

/// <summary>Picks the quality level from the device tier.</summary>
public class GraphicsController : Component
{
    // Editor-set.
    public GraphicsControllerDataSO? Data;

    public static GraphicsControllerDataSO.DeviceSegments DeviceSegment { get; private set; } = GraphicsControllerDataSO.DeviceSegments.Medium;

    /// <summary>What the quality level in force changes in drawing; the renderer reads it.</summary>
    public static QualityPreset Preset { get; private set; } = GraphicsControllerDataSO.DefaultPresets()[1];

    /// <summary>Raised after every quality change.</summary>
    public static event Action? GraphicsChanged;

    public void Init()
    {
        if (Data == null)
        {
            Log.Warning("GraphicsController: no data asset; using the built-in thresholds.");
            Data = new GraphicsControllerDataSO();
        }
        DeviceSegment = Data.GetDeviceSegment();
        SetPreset((int)DeviceSegment);
        Log.Info($"Graphics: Quality={Application.QualityLevel} DeviceSegment={DeviceSegment} RAM={Application.SystemMemoryMB} Device={Application.GraphicsDeviceName}");
    }

    public void SetPreset(int index)
    {
        Application.SetQualityLevel(index);
        Preset = (Data ?? new GraphicsControllerDataSO()).GetPreset(Application.QualityLevel);
        GraphicsChanged?.Invoke();
    }
}
