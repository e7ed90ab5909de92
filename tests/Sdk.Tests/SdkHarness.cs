/*
 * Puts the process-wide state of the engine and SDK into a known condition for one test. The
 * constructor silences the console, creates a runtime, moves preferences into memory, resets the
 * Java classes and the SDK, registers the settings and then starts recording log messages. Tests
 * advance time in fixed frames through Step or StepUntil and read the recorded lines back. Dispose
 * detaches the recorder, repeats the resets and restores the values captured at construction.
 * Because this state is shared by the process, two live harnesses would overwrite each other's
 * setup.
 */
using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Vendors.Java;
using ZorvaneSDK;
using ZorvaneSDK.Module.Core.Data;
using SdkLogLevel = ZorvaneSDK.Module.Core.Data.LogLevel;

namespace Sdk.Tests;

/// <summary>
/// A fresh runtime, an in-memory preference store, a clean SDK and the given settings; records the log.
/// Dispose puts the process-wide state back.
/// </summary>
public sealed class SdkHarness : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(Engine.Diagnostics.LogLevel Level, string Message)> _log = new();
    private readonly int _screenWidth = Screen.Width;
    private readonly int _screenHeight = Screen.Height;
    private readonly NetworkReachability _reachability = Application.InternetReachability;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the console setting from
    /// before it is switched off there.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;

    public SdkHarness(SdkLogLevel releaseLevel = SdkLogLevel.Info)
    {
        Log.ConsoleEnabled = false;
        Runtime = new Runtime();
        PreferenceStore.OpenInMemory();
        JavaClasses.Reset();
        Zorvane.ResetForTests();
        StageScreen.Orientation = ScreenOrientation.Portrait;
        Settings = new Settings { LoggingSettings = new LoggingSettings(releaseLevel) };
        Assets.Register(Settings.AssetName, Settings);
        // Attached last, so messages written by the resets above do not reach the recorded log.
        Log.MessageLogged += OnLogged;
    }

    public Runtime Runtime { get; }
    public Settings Settings { get; }

    public IReadOnlyList<(Engine.Diagnostics.LogLevel Level, string Message)> Entries
    {
        get
        {
            // Copying under the lock lets a caller enumerate the result while OnLogged adds more
            // messages.
            lock (_log) return _log.ToList();
        }
    }

    public IEnumerable<string> Lines(Engine.Diagnostics.LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public IEnumerable<string> Lines() => Entries.Select(e => e.Message);

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(Frame);
    }

    /// <summary>Steps until the condition holds; fails after the given number of frames.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The condition is tested before stepping, so the result is the number of frames
            // stepped, 0 when it already held.
            if (condition()) return i;
            Step();
        }
        Assert.Fail($"Condition not met after {maxFrames} frames.");
        // Assert.Fail throws, so this line is there only to satisfy the compiler.
        return maxFrames;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        Zorvane.ResetForTests();
        JavaClasses.Reset();
        Assets.Clear();
        PreferenceStore.OpenInMemory();
        Screen.Width = _screenWidth;
        Screen.Height = _screenHeight;
        Screen.SafeAreaOverride = null;
        Application.InternetReachability = _reachability;
        Application.IsFocused = true;
        StageScreen.Orientation = ScreenOrientation.Portrait;
        Log.ConsoleEnabled = _console;
    }

    private void OnLogged(Engine.Diagnostics.LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }
}
