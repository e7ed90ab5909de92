using System.Numerics;
using Engine.Maths;

namespace Lumo.UISystem;

/// <summary>A view that turns in and out instead of sliding or fading.</summary>
public class UIScreenAdvancedView : UIScreenView
{
    public bool RotateX;
    public bool RotateY;
    public bool RotateZ;
    /// <summary>Degrees on each axis when fully out.</summary>
    public Vector3 Angles = new(270f, 270f, 270f);

    public override void VisibleUpdateAnimation(float value, int direction)
    {
        if (direction == 0)
        {
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        float t = Math.Clamp(value, 0f, 1f);
        var euler = new Vector3(
            RotateX ? Mathx.Lerp(Angles.X, 0f, t) : 0f,
            RotateY ? Mathx.Lerp(Angles.Y, 0f, t) : 0f,
            RotateZ ? Mathx.Lerp(Angles.Z, 0f, t) : 0f);
        Transform.LocalRotation = Quat.Euler(euler);
    }
}
