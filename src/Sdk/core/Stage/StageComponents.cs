using System.Collections.Concurrent;
using Engine.Core;
using ZorvaneSDK.Module.Core.Abstraction;

namespace ZorvaneSDK.Module.Core.Implementation;

/// <summary>Passes the application's focus and pause notices on; tells listeners when the root goes away.</summary>
public sealed class StageEventsDispatcher : Component, IStageEventsDispatcher
{
    public bool IsFocused { get; private set; }
    public bool IsPaused { get; private set; }

    public event Action<bool>? OnFocus;
    public event Action<bool>? OnPause;
    public event Action? OnDispatcherDestroy;

    protected override void OnCreated() => IsFocused = Application.IsFocused;

    protected override void OnFocusChanged(bool hasFocus)
    {
        IsFocused = hasFocus;
        OnFocus?.Invoke(hasFocus);
    }

    protected override void OnPauseChanged(bool paused)
    {
        IsPaused = paused;
        OnPause?.Invoke(paused);
    }

    protected override void OnDestroyed()
    {
        OnDispatcherDestroy?.Invoke();
        OnFocus = null;
        OnPause = null;
        OnDispatcherDestroy = null;
    }
}

/// <summary>The SDK's routine runner; its routines live as long as the root object.</summary>
public sealed class CoroutineRunner : Component, ICoroutineRunner
{
}

/// <summary>Runs queued actions on the main thread, each frame, in the order they were queued.</summary>
public sealed class MainThreadDispatcher : Component, IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    protected override void OnFrame()
    {
        // Only what was queued before this frame's drain began; actions queued meanwhile wait for the next frame.
        int count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Zorvane.Logger.LogError($"Main-thread action failed: {e}");
            }
        }
    }
}

/// <summary>Opens links in the system browser, for when no in-app presenter is installed. Only http and https
/// addresses leave the game; anything else is refused and logged.</summary>
public sealed class NativeWebPresenter : Component, IWebPresenter
{
    public void Show(string url)
    {
        if (Vendors.WebView.WebAddress.IsWebUrl(url)) Application.OpenURL(url.Trim());
        else Zorvane.Logger.LogWarning($"Refused to open '{Vendors.WebView.WebAddress.ForLog(url)}': only http and https addresses are opened.");
    }
}
