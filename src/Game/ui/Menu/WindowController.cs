/*
 * Builds a name lookup from the editor's window list when created, then shows the starting window
 * if its name is found. OpenWindow moves from the current window to another by changing
 * background, screen and highlight, and records the new one in _currentWindow. The other methods
 * act on that record, which closing a screen does not clear.
 */
using Engine.Core;
using Lumo.UISystem;

/// <summary>One of the menu's named windows: its screen, an optional background and its button's highlight.</summary>
public struct WindowSettings
{
    public string Name;
    public UIScreenView? Screen;
    public CanvasGroupFader? Background;
    public SceneObject? SelectionImage;
}

/// <summary>Switches the main menu between its named windows; a background shared by two windows stays up between them.</summary>
public class WindowController : Component
{
    // Editor-set.
    public WindowSettings[] _windowSettings = Array.Empty<WindowSettings>();
    public string _activeWindowName = "";

    private readonly Dictionary<string, WindowSettings> _windowSettingsMap = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a starting name matches or OpenWindow succeeds; never reset to null afterwards.
    /// </summary>
    private WindowSettings? _currentWindow;
    private bool _isBlocked;

    public bool IsBlocked => _isBlocked;

    protected override void OnCreated()
    {
        // Entries without a name are skipped, and of two with the same name the later one wins.
        foreach (var settings in _windowSettings ?? Array.Empty<WindowSettings>())
            if (settings.Name != null) _windowSettingsMap[settings.Name] = settings;
        if (_windowSettingsMap.TryGetValue(_activeWindowName ?? "", out var active))
        {
            _currentWindow = active;
            if (active.Screen != null) active.Screen.Show();
            if (active.SelectionImage != null) active.SelectionImage.SetActive(true);
        }
    }

    public void OpenWindow(string windowName)
    {
        if (_isBlocked || windowName == null) return;
        // Also true after CloseCurrentWindow, so a closed window comes back through
        // ShowCurrentWindow, not here.
        if (_currentWindow is { } current && current.Name == windowName) return;
        if (!_windowSettingsMap.TryGetValue(windowName, out var next)) return;

        var oldBackground = _currentWindow?.Background;
        if (!SameObject(oldBackground, next.Background))
        {
            if (oldBackground != null) oldBackground.Hide(oldBackground.FadeTime);
            if (next.Background != null) next.Background.Show(next.Background.FadeTime);
        }
        // Hide comes before Show: when two normal screens share a controller, Show completes the
        // running hide at once and then starts its own change.
        if (_currentWindow?.Screen is { } oldScreen && oldScreen != null) oldScreen.Hide(true);
        if (_currentWindow?.SelectionImage is { } oldSelection && oldSelection != null) oldSelection.SetActive(false);

        _currentWindow = next;
        if (next.Screen != null) next.Screen.Show();
        if (next.SelectionImage != null) next.SelectionImage.SetActive(true);
    }

    public void ShowCurrentWindow()
    {
        if (_currentWindow?.Screen is { } screen && screen != null) screen.Show();
    }

    public void CloseCurrentWindow()
    {
        if (_currentWindow?.Screen is { } screen && screen != null) screen.Hide(true);
    }

    /// <summary>
    /// Stops only OpenWindow; showing or closing the current window still works.
    /// </summary>
    public void BlockWindows(bool isBlocked) => _isBlocked = isBlocked;

    public string? GetCurrentWindowName()
    {
        if (_currentWindow is not { } current) return null;
        foreach (var (key, settings) in _windowSettingsMap)
            if (settings.Name == current.Name) return key;
        return null;
    }

    /// <summary>
    /// Two missing backgrounds count as the same, so no fade is started.
    /// </summary>
    private static bool SameObject(CanvasGroupFader? a, CanvasGroupFader? b) =>
        (a == null && b == null) || ReferenceEquals(a, b);
}
