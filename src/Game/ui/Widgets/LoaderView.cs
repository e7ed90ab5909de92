using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>A spinner: a radial fill that grows clockwise, then shrinks the other way, turning as it goes.</summary>
public class LoaderView : Component
{
    /// <summary>Fills per second (scaled time).</summary>
    public float Speed = 0.8f;
    public Image? Loader;

    private bool _shrinking;
    private float _fill;

    protected override void OnEnabled()
    {
        _shrinking = false;
        _fill = 0f;
        Apply();
    }

    protected override void OnFrame()
    {
        if (Loader == null) return;
        float delta = Speed * Time.DeltaTime;
        if (!_shrinking)
        {
            _fill = MathF.Min(1f, _fill + delta);
            if (_fill >= 1f) _shrinking = true;
        }
        else
        {
            _fill = MathF.Max(0f, _fill - delta);
            if (_fill <= 0f) _shrinking = false;
        }
        Apply();
    }

    private void Apply()
    {
        if (Loader == null) return;
        bool clockwise = !_shrinking;
        Loader.FillClockwise = clockwise;
        Loader.FillAmount = _fill;
        Loader.Transform.LocalRotation = Quat.Euler(0f, 0f, _fill * (clockwise ? -360f : 720f));
    }
}
