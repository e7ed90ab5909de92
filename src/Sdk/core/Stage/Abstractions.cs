using System.Collections;
using System.Numerics;
using Engine.Core;
using ZorvaneSDK.Module.Core.Data;

namespace ZorvaneSDK.Module.Core.Abstraction;

/// <summary>The application's focus, pause and shutdown notices as the SDK's root object hears them.</summary>
public interface IStageEventsDispatcher
{
    bool IsFocused { get; }
    bool IsPaused { get; }
    event Action<bool>? OnFocus;
    event Action<bool>? OnPause;
    event Action? OnDispatcherDestroy;
}

/// <summary>Runs frame-stepped routines for SDK services that are not components.</summary>
public interface ICoroutineRunner
{
    Routine StartRoutine(IEnumerator routine);
    void StopRoutine(Routine? routine);
}

/// <summary>Runs actions on the main thread, once per frame; callable from any thread.</summary>
public interface IMainThreadDispatcher
{
    void Enqueue(Action action);
}

public interface IScreenOrientationService
{
    event Action<ScreenOrientation>? OnOrientationChanged;
    event Action<ScreenOrientation>? OnStageOrientationChanged;
    event Action<Vector2>? OnScreenSizeChanged;
    event Action<float>? AspectChanged;
    ScreenOrientation CurrentOrientation { get; }
    ScreenOrientation CurrentStageOrientation { get; }
    Vector2 ScreenSize { get; }
    float AspectRatio { get; }
}

/// <summary>Opens web addresses for the SDK's screens.</summary>
public interface IWebPresenter
{
    void Show(string url);
}
