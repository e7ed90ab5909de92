using System.Numerics;
using Engine.Core;

namespace Engine.Input;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Space, Enter, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    LeftArrow, RightArrow, UpArrow, DownArrow,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>What an input source reports for one frame: the fingers down and the keys held.</summary>
public sealed class InputFrame
{
    public readonly Dictionary<int, Vector2> Pointers = new();
    public readonly HashSet<Key> KeysHeld = new();

    public void Clear()
    {
        Pointers.Clear();
        KeysHeld.Clear();
    }
}

/// <summary>Where touches and keys come from: the window's mouse and keyboard, or a test driver.</summary>
public interface IInputSource
{
    void Fill(InputFrame frame);
}

/// <summary>The input snapshot of the current frame, with phases worked out against the last frame.</summary>
public sealed class InputState
{
    private readonly InputFrame _frame = new();
    private readonly Dictionary<int, Vector2> _previousPointers = new();
    private readonly HashSet<Key> _previousKeys = new();
    private readonly HashSet<Key> _keys = new();
    private readonly List<Touch> _touches = new();

    public IInputSource? Source { get; set; }
    public IReadOnlyList<Touch> Touches => _touches;

    public void Update()
    {
        _previousPointers.Clear();
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _previousPointers[t.FingerId] = t.Position;
        _previousKeys.Clear();
        _previousKeys.UnionWith(_keys);

        _frame.Clear();
        Source?.Fill(_frame);
        _keys.Clear();
        _keys.UnionWith(_frame.KeysHeld);

        _touches.Clear();
        foreach (var (id, pos) in _frame.Pointers)
        {
            if (_previousPointers.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, before) in _previousPointers)
            if (!_frame.Pointers.ContainsKey(id)) _touches.Add(new Touch(id, before, Vector2.Zero, TouchPhase.Ended));
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    public bool GetKey(Key key) => _keys.Contains(key);
    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);
    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);
}

/// <summary>Static access to the current frame's input, as game code reads it.</summary>
public static class Input
{
    private static InputState State => Runtime.Current.Input;

    public static int TouchCount => State.Touches.Count;
    public static Touch GetTouch(int index) => State.Touches[index];
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>The "Horizontal" and "Vertical" axes from the arrow keys and A/D, W/S: −1, 0 or 1.</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => (GetKey(Key.RightArrow) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.LeftArrow) || GetKey(Key.A) ? 1 : 0),
        "Vertical" => (GetKey(Key.UpArrow) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.DownArrow) || GetKey(Key.S) ? 1 : 0),
        _ => 0,
    };
}
