using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>The time left until the missions renew, as hours, minutes and seconds.</summary>
public class MissionTimer : Component
{
    // Editor-set.
    public Text? _timerText;

    protected override void OnFrame()
    {
        if (_timerText == null) return;
        double seconds = DailyTimer.Instance != null ? DailyTimer.Instance.TimeRemaining : 0;
        _timerText.Value = Format(seconds);
    }

    /// <summary>The span's hours, minutes and seconds parts; whole days are not shown.</summary>
    public static string Format(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, double.IsNaN(seconds) ? 0 : seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }
}
