/// <summary>Game-wide notices that have no better owner.</summary>
public static class GlobalEvents
{
    /// <summary>The player finished a race in first place.</summary>
    public static event Action? OnPlayerWon;

    public static void InvokePlayerWin() => OnPlayerWon?.Invoke();
}
