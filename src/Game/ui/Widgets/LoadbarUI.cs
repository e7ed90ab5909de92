using Engine.Core;
using Engine.UI;

/// <summary>A load bar: a filled image, a sliced-fill image and a percentage text, any of them optional.</summary>
public class LoadbarUI : Component
{
    public Image? ProgressView;
    public Image? ProgressSFIView;
    public Text? PercentsView;

    private float _value;

    /// <summary>0..1; setting it redraws.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value);
    }

    public void SetValue(float value)
    {
        _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        Redraw();
    }

    /// <summary>Whole percent, rounded up: 0.421 reads 43%. Worked in decimal so 0.57 stays 57%.</summary>
    public static string PercentText(float value) => (int)Math.Ceiling((decimal)value * 100m) + "%";

    private void Redraw()
    {
        if (ProgressView != null) ProgressView.FillAmount = _value;
        if (ProgressSFIView != null) ProgressSFIView.FillAmount = _value;
        if (PercentsView != null) PercentsView.Value = PercentText(_value);
    }
}
