using Engine.Core;
using Engine.Data;
using Engine.Diagnostics;
using Engine.Input;
using Vendors.Consent;
using Vendors.Java;

namespace Vendors.Tests;

/// <summary>A fresh runtime and in-memory preferences for the stand-ins, with the log recorded.</summary>
public sealed class StandInWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly List<(LogLevel Level, string Message)> _log = new();
    /// <summary>
    /// Captured by the field initializers, before the constructor body switches the console off.
    /// </summary>
    private readonly bool _console = Log.ConsoleEnabled;
    private readonly int _width = Screen.Width;
    private readonly int _height = Screen.Height;

    public StandInWorld()
    {
        Log.ConsoleEnabled = false;
        Runtime = new Runtime();
        Driver = TestDriver.Attach(Runtime);
        PreferenceStore.OpenInMemory();
        JavaClasses.Reset();
        ConsentSdkStandIn.Reset();
        Application.OpenedUrls.Clear();
        // Subscribed last, so messages logged during the setup above are not recorded.
        Log.MessageLogged += OnLogged;
    }

    public Runtime Runtime { get; }
    public TestDriver Driver { get; }

    public IEnumerable<string> Lines(LogLevel level)
    {
        // ToList runs the query inside the lock; a lazy result would read the list after its
        // release.
        lock (_log) return _log.Where(e => e.Level == level).Select(e => e.Message).ToList();
    }

    public void Step(int frames = 1) => Driver.Frames(frames);

    /// <summary>Steps until the condition holds and returns the frames it took; fails past the limit.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 120)
    {
        // Checked before stepping, so a condition that already holds returns 0. With a limit of
        // 120 it is checked after 0 to 119 steps.
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        Assert.Fail($"Condition not met after {maxFrames} frames.");
        return maxFrames;
    }

    public void Tap(Engine.UI.Selectable widget) =>
        Driver.Tap(((Engine.UI.RectTransform)widget.Transform).ScreenRect.Center);

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        // The arrays are copies, because destroying a root changes the collection being walked.
        foreach (var scene in Runtime.Scenes.Loaded.ToArray())
            foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        foreach (var root in Runtime.Scenes.Persistent.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        ConsentSdkStandIn.Reset();
        JavaClasses.Reset();
        PreferenceStore.OpenInMemory();
        Application.OpenedUrls.Clear();
        Screen.Width = _width;
        Screen.Height = _height;
        Log.ConsoleEnabled = _console;
    }

    private void OnLogged(LogLevel level, string message)
    {
        lock (_log) _log.Add((level, message));
    }
}
