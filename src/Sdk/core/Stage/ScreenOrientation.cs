namespace ZorvaneSDK.Module.Core.Data;

/// <summary>Screen orientations in the engine's numbering.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>
/// The orientation the platform reports for the screen. The engine's screen has no orientation yet, so the host
/// (or a test) sets it here; a desktop window stays portrait.
/// </summary>
public static class StageScreen
{
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
}
