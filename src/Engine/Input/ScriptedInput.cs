using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Plays touches and keys headless, as a finger and a keyboard would. Changes take effect at the
/// next frame's input snapshot; a press released before any snapshot saw it is still reported for
/// one frame, so a tap never gets lost. Several fingers may be down at once. Positions are screen
/// pixels from the bottom-left corner.
/// </summary>
public sealed class TestDriver : IInputSource
{
    private readonly Dictionary<int, Vector2> _pointers = new();
    private readonly HashSet<int> _unseenPointers = new();
    private readonly HashSet<int> _pendingReleases = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<Key> _unseenKeys = new();
    private readonly HashSet<Key> _pendingKeyReleases = new();

    /// <summary>Frame length used by the stepping helpers.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    public Runtime? Runtime { get; private set; }

    /// <summary>Makes a driver the runtime's input source.</summary>
    public static TestDriver Attach(Runtime runtime)
    {
        var driver = new TestDriver { Runtime = runtime };
        runtime.Input.Source = driver;
        return driver;
    }

    public IReadOnlyDictionary<int, Vector2> Pointers => _pointers;

    // Fingers.

    public void Press(int pointerId, Vector2 position)
    {
        _pendingReleases.Remove(pointerId);
        _pointers[pointerId] = position;
        _unseenPointers.Add(pointerId);
    }

    public void Press(Vector2 position) => Press(0, position);

    /// <summary>Moves a finger that is down; a finger that is not down is ignored.</summary>
    public void Move(int pointerId, Vector2 position)
    {
        if (_pointers.ContainsKey(pointerId) && !_pendingReleases.Contains(pointerId)) _pointers[pointerId] = position;
    }

    public void Release(int pointerId)
    {
        if (!_pointers.ContainsKey(pointerId)) return;
        if (_unseenPointers.Contains(pointerId)) _pendingReleases.Add(pointerId);
        else _pointers.Remove(pointerId);
    }

    public void ReleaseAll()
    {
        foreach (var id in _pointers.Keys.ToArray()) Release(id);
    }

    // Keys.

    public void KeyDown(Key key)
    {
        _pendingKeyReleases.Remove(key);
        if (_keys.Add(key)) _unseenKeys.Add(key);
    }

    public void KeyUp(Key key)
    {
        if (!_keys.Contains(key)) return;
        if (_unseenKeys.Contains(key)) _pendingKeyReleases.Add(key);
        else _keys.Remove(key);
    }

    public bool IsKeyHeld(Key key) => _keys.Contains(key) && !_pendingKeyReleases.Contains(key);

    public void Fill(InputFrame frame)
    {
        foreach (var (id, pos) in _pointers) frame.Pointers[id] = pos;
        foreach (var key in _keys) frame.KeysHeld.Add(key);
        _unseenPointers.Clear();
        _unseenKeys.Clear();
        foreach (var id in _pendingReleases) _pointers.Remove(id);
        _pendingReleases.Clear();
        foreach (var key in _pendingKeyReleases) _keys.Remove(key);
        _pendingKeyReleases.Clear();
    }

    // Stepping helpers: each needs the runtime given to Attach.

    private Runtime Rt => Runtime ?? throw new InvalidOperationException("Attach the driver to a runtime to step frames.");

    /// <summary>Steps the runtime the given number of frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Rt.Step(FrameTime);
    }

    /// <summary>Steps frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Rt.Step(FrameTime);
        }
        return condition();
    }

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 position, int pointerId = 0)
    {
        Press(pointerId, position);
        Frames(1);
        Release(pointerId);
        Frames(1);
    }

    /// <summary>Press at from, move to to in even steps over the given frames, release, one more frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int pointerId = 0)
    {
        frames = Math.Max(1, frames);
        Press(pointerId, from);
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            Move(pointerId, Vector2.Lerp(from, to, (float)i / frames));
            Frames(1);
        }
        Release(pointerId);
        Frames(1);
    }

    /// <summary>Holds a key for the given frames, then releases it (one more frame).</summary>
    public void HoldKey(Key key, int frames)
    {
        KeyDown(key);
        Frames(Math.Max(1, frames));
        KeyUp(key);
        Frames(1);
    }

    /// <summary>Plays a script: its steps run in order, each at its frame.</summary>
    public void Play(InputScript script)
    {
        foreach (var step in script.Steps)
        {
            if (step.WaitFrames > 0) Frames(step.WaitFrames);
            step.Action?.Invoke(this);
        }
    }
}

/// <summary>A list of input actions separated by waits, for playing longer sequences headless.</summary>
public sealed class InputScript
{
    internal readonly record struct Step(int WaitFrames, Action<TestDriver>? Action);

    internal List<Step> Steps { get; } = new();

    public InputScript Press(int pointerId, Vector2 position) => Add(d => d.Press(pointerId, position));
    public InputScript Move(int pointerId, Vector2 position) => Add(d => d.Move(pointerId, position));
    public InputScript Release(int pointerId) => Add(d => d.Release(pointerId));
    public InputScript KeyDown(Key key) => Add(d => d.KeyDown(key));
    public InputScript KeyUp(Key key) => Add(d => d.KeyUp(key));
    public InputScript Do(Action<TestDriver> action) => Add(action);

    /// <summary>Moves a finger from its current position to the target over the given frames.</summary>
    public InputScript MoveTo(int pointerId, Vector2 target, int frames)
    {
        frames = Math.Max(1, frames);
        Vector2 from = default;
        Add(d => from = d.Pointers.TryGetValue(pointerId, out var p) ? p : target);
        for (int i = 1; i <= frames; i++)
        {
            float t = (float)i / frames;
            Wait(1);
            Add(d => d.Move(pointerId, Vector2.Lerp(from, target, t)));
        }
        return this;
    }

    public InputScript Wait(int frames)
    {
        Steps.Add(new Step(Math.Max(0, frames), null));
        return this;
    }

    private InputScript Add(Action<TestDriver> action)
    {
        Steps.Add(new Step(0, action));
        return this;
    }
}
