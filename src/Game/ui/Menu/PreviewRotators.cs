/*
 * Turns 3D objects by drag, by touch or to a set heading. TouchObjectRotator2 rotates its target
 * straight from drag events and keeps the last speed, which its frame step spends once the pointer
 * is up. TouchRotation polls the first touch each frame and eases its speed toward the finger's
 * movement, sharing only the static Turn helper. RotateToAngle stands apart and hands its turn to
 * a tween.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Tweening;
using Engine.UI;

/// <summary>A drag area that turns a 3D preview about the world's up axis, with inertia after the finger lifts.</summary>
public class TouchObjectRotator2 : Component, IPressHandler, IReleaseHandler, IDragMoveHandler
{
    // Editor-set.
    public Transform? Target;
    public float AnglePerScreenWidth = 270f;
    public float InertiaFadeSpeed = 5f;

    public bool IsUserRotating { get; private set; }
    public float InertiaVelocity { get; private set; }

    public void OnPress(PointerEvent e)
    {
        IsUserRotating = true;
        InertiaVelocity = 0f;
    }

    public void OnRelease(PointerEvent e) => IsUserRotating = false;

    public void OnDragMove(PointerEvent e)
    {
        // Scaled by screen width, so a swipe turns alike at any resolution: 108 pixels right on a
        // 1080-pixel screen gives -27 degrees at the default 270.
        float angle = -e.Delta.X / Math.Max(1, Screen.Width) * AnglePerScreenWidth;
        Turn(Target, angle);
        float dt = Time.DeltaTime;
        InertiaVelocity = dt > 0f ? angle / dt : 0f;
    }

    protected override void OnFrame()
    {
        if (IsUserRotating || MathF.Abs(InertiaVelocity) <= 0.01f) return;
        float dt = Time.DeltaTime;
        Turn(Target, InertiaVelocity * dt);
        // The clamp stops a long frame from overshooting into reverse: at a fade speed of 5, a
        // frame of 0.2 s or more ends the spin at once.
        InertiaVelocity += (0f - InertiaVelocity) * Mathx.Clamp01(dt * InertiaFadeSpeed);
    }

    internal static void Turn(Transform? target, float degrees)
    {
        if (target == null || degrees == 0f) return;
        target.Rotation = Quat.AngleAxis(degrees, Vector3.UnitY) * target.Rotation;
    }
}

/// <summary>On the 3D object itself: the first finger sliding across the touch area spins it, easing in and out.</summary>
public class TouchRotation : Component
{
    // Editor-set.
    public RectTransform? uiElement;
    public float sensitivity = 0.1f;
    public float inertia = 5f;

    public float rotationSpeed;
    public float targetRotationSpeed;
    public Vector2 previousTouchPos;

    protected override void OnFrame()
    {
        Vector2? point = null;
        if (Input.TouchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Stationary) Reset();
            else point = touch.Position;
        }

        Vector2 local = default;
        bool inside = point is { } screen && uiElement != null && uiElement.ScreenToLocal(screen, out local) && uiElement.Rect.Contains(local);
        if (inside)
        {
            // Zero means no earlier point, so the first frame inside only records the position and
            // the object does not jump.
            if (previousTouchPos != Vector2.Zero) targetRotationSpeed = (local.X - previousTouchPos.X) * sensitivity;
            previousTouchPos = local;
        }
        else Reset();

        rotationSpeed += (targetRotationSpeed - rotationSpeed) * Mathx.Clamp01(Time.DeltaTime * inertia);
        TouchObjectRotator2.Turn(Transform, rotationSpeed);
    }

    /// <summary>
    /// Leaves rotationSpeed alone, so the object eases to rest instead of stopping dead.
    /// </summary>
    private void Reset()
    {
        targetRotationSpeed = 0f;
        previousTouchPos = Vector2.Zero;
    }
}

/// <summary>Turns an object to a set heading with an eased tween (the garage's board stand).</summary>
public class RotateToAngle : Component
{
    // Editor-set.
    public float _rotationDuration = 1f;
    public Transform? _targetObject;

    private Tween? _tween;

    public void StartRotation(float rotationAngleY)
    {
        // Killed before the target check, so two tweens never drive the rotation together.
        _tween?.Kill();
        if (_targetObject == null) return;
        _tween = _targetObject.TweenLocalRotation(Quat.Euler(0f, rotationAngleY, 0f), _rotationDuration).SetEase(Ease.OutQuad);
    }

    protected override void OnDestroyed() => _tween?.Kill();
}
