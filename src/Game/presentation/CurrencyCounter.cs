using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>An amount label that counts up (or down) to a new value over a short time.</summary>
public class CurrencyCounter : Component
{
    // Editor-set.
    public Text? _currencyText;
    public float _duration = 1f;

    private int _currentValue;
    private Routine? _count;

    /// <summary>The number shown (or being shown) now.</summary>
    public int CurrentValue => _currentValue;

    /// <summary>Sets the value the next count starts from; the label is not redrawn.</summary>
    public void SetValue(int value) => _currentValue = value;

    /// <summary>Counts the label from the current value to <paramref name="target"/>; a duration of 0 uses the counter's own.</summary>
    public void AnimateToValue(int target, float duration)
    {
        if (Mathx.Approximately(duration, 0f)) duration = _duration;
        if (_count != null)
        {
            StopRoutine(_count);
            _count = null;
        }
        // A hidden label cannot run a count; it shows the end value when it comes back.
        if (!SceneObject.ActiveInHierarchy)
        {
            _currentValue = target;
            UpdateText(target);
            return;
        }
        _count = StartRoutine(Count(target, duration));
    }

    /// <summary>Writes a number with the current culture's thousands separators.</summary>
    public void UpdateText(int value)
    {
        if (_currencyText != null) _currencyText.Value = value.ToString("N0", CultureInfo.CurrentCulture);
    }

    private IEnumerator Count(int target, float duration)
    {
        int start = _currentValue;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            _currentValue = Mathx.RoundToInt(start + (target - start) * t);
            UpdateText(_currentValue);
            yield return null;
        }
        _currentValue = target;
        UpdateText(_currentValue);
        _count = null;
    }
}
