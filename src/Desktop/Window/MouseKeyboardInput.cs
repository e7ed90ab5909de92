using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Desktop.Window;

/// <summary>
/// The mouse is the finger: the left button held is one touch, finger 0, at the pointer, in engine screen
/// coordinates (pixels from the bottom-left, y up). Keys map one to one onto <see cref="Key"/>.
/// </summary>
public sealed class MouseKeyboardInput : IInputSource
{
    public const int MouseFingerId = 0;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>Each engine key and the keyboard key that drives it.</summary>
    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    public void Fill(InputFrame frame)
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            var mouse = Raylib.GetMousePosition();
            frame.Pointers[MouseFingerId] = ToEngineScreen(mouse, Raylib.GetScreenHeight());
        }
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].Raylib)) frame.KeysHeld.Add(Keys[i].Key);
    }

    /// <summary>Window pixels (origin top-left, y down) to engine screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEngineScreen(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.Add((Key.Space, KeyboardKey.Space));
        map.Add((Key.Enter, KeyboardKey.Enter));
        map.Add((Key.Escape, KeyboardKey.Escape));
        map.Add((Key.Backspace, KeyboardKey.Backspace));
        map.Add((Key.Tab, KeyboardKey.Tab));
        map.Add((Key.LeftShift, KeyboardKey.LeftShift));
        map.Add((Key.RightShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.LeftControl));
        map.Add((Key.RightControl, KeyboardKey.RightControl));
        map.Add((Key.LeftArrow, KeyboardKey.Left));
        map.Add((Key.RightArrow, KeyboardKey.Right));
        map.Add((Key.UpArrow, KeyboardKey.Up));
        map.Add((Key.DownArrow, KeyboardKey.Down));
        return map.ToArray();
    }
}
