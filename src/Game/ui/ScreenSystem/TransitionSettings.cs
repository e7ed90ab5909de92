using Engine.Curves;
using Engine.Data;

namespace Lumo.UISystem;

/// <summary>How a view animates in and out; Fade and Motion may be combined.</summary>
[Flags]
public enum AnimType
{
    Immediate = 0,
    Fade = 2,
    Motion = 4,
}

/// <summary>Where a sliding view comes from and goes to.</summary>
public enum SideType
{
    Left = 0,
    Right = 1,
    Top = 2,
    Down = 3,
}

/// <summary>The transition of one view, set in the scene.</summary>
[Serializable]
public struct TransitionSettings
{
    public AnimType Animation;
    public SideType Side;
    /// <summary>Seconds; 0 is a one-step change.</summary>
    public float Duration;
    /// <summary>Maps 0..1 to 0..1; with fewer than two keys the change runs linear.</summary>
    public Curve? Curve;
    /// <summary>On a forward change the leaving view animates out while the new one animates in.</summary>
    public bool CrossFade;

    /// <summary>A copy of the view's effective settings.</summary>
    public TransitionSettings(UIScreenView view)
    {
        this = view.GetTransitionSettings();
    }

    public readonly bool Animates => Animation != AnimType.Immediate;
}

/// <summary>Transition settings shared by several views.</summary>
public sealed class TransitionSettingsSO : DataAsset
{
    public TransitionSettings Settings;
}
