using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Cameras;

public enum BlendStyle { Cut, EaseInOut, Linear, EaseIn, EaseOut }

/// <summary>How the brain moves from one live virtual camera to the next.</summary>
[Serializable]
public struct CameraBlend
{
    public BlendStyle Style;
    public float Time;

    public CameraBlend(BlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public static CameraBlend Cut => new(BlendStyle.Cut, 0f);

    public readonly bool IsCut => Style == BlendStyle.Cut || Time <= 0f;

    /// <summary>Eased progress for a linear progress t in [0, 1].</summary>
    public readonly float Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        return Style switch
        {
            BlendStyle.Linear => t,
            BlendStyle.EaseIn => t * t,
            BlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            BlendStyle.EaseInOut => t * t * (3f - 2f * t),
            _ => 1f,
        };
    }
}

/// <summary>When the brain updates the virtual cameras and moves the real camera.</summary>
public enum CameraUpdateMethod
{
    /// <summary>Once a frame after the late-frame callbacks, when every target has settled (the default).</summary>
    AfterLateFrame,
    /// <summary>After every physics step, with the fixed step, for targets that only move there.</summary>
    AfterPhysicsStep,
    /// <summary>Only when <see cref="CameraBrain.ManualUpdate()"/> is called.</summary>
    Manual,
}

/// <summary>
/// Sits on the object of a real <see cref="Camera"/> and gives it the state of the live virtual camera:
/// a cut, or a blend over the default blend's time, whenever the live camera changes.
/// </summary>
public class CameraBrain : Component
{
    public CameraBlend DefaultBlend = new(BlendStyle.EaseInOut, 2f);
    public CameraUpdateMethod UpdateMethod = CameraUpdateMethod.AfterLateFrame;
    /// <summary>Use real frame time, so blends and damping run while the game is paused.</summary>
    public bool IgnoreTimeScale;

    private VirtualCamera? _active;
    private VirtualCamera? _blendFrom;
    private CameraState _blendFromState;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;
    private bool _hasOutput;

    /// <summary>Raised with the previous camera (or none) and the new live camera.</summary>
    public event Action<VirtualCamera?, VirtualCamera>? CameraActivated;

    public VirtualCamera? ActiveVirtualCamera => _active != null ? _active : null;
    public bool IsBlending => _blending;
    /// <summary>Linear progress of the running blend, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => _blending && _blend.Time > 0f ? Mathx.Clamp01(_blendElapsed / _blend.Time) : 1f;
    /// <summary>The state last given to the camera.</summary>
    public CameraState CurrentState { get; private set; }

    public Camera? OutputCamera => GetComponent<Camera>();

    internal bool IsLiveInBrain(VirtualCamera camera) =>
        ReferenceEquals(camera, _active) || (_blending && ReferenceEquals(camera, _blendFrom));

    // The runtime's camera system updates the enabled brains in its slots.
    protected override void OnEnabled() => Runtime.Current.Registry<CameraBrain>().Add(this);

    protected override void OnDisabled() => Runtime.Current.Unregister<CameraBrain>(this);

    /// <summary>Updates with this frame's time (real or scaled as <see cref="IgnoreTimeScale"/> says).</summary>
    public void ManualUpdate() => ManualUpdate(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Updates every enabled virtual camera, picks the live one, blends and moves the camera.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var camera = OutputCamera;
        if (camera == null) return;
        float aspect = Aspect(camera);

        // A copy: updating a camera may enable or disable others.
        var cameras = _cameras;
        cameras.Clear();
        cameras.AddRange(VirtualCamera.AllEnabled);
        foreach (var vc in cameras)
            if (vc.IsActiveAndEnabled) vc.UpdateCamera(deltaTime, aspect);

        var best = Pick(cameras);
        if (best is null)
        {
            _active = null;
            _blending = false;
            return;
        }

        if (!ReferenceEquals(best, _active))
        {
            var previous = _active != null ? _active : null;
            var blend = best.BlendIn ?? DefaultBlend;
            if (_hasOutput && !blend.IsCut)
            {
                // A switch in the middle of a blend starts from what is on screen now.
                _blendFrom = _blending ? null : previous;
                _blendFromState = CurrentState;
                _blend = blend;
                _blendElapsed = 0f;
                _blending = true;
            }
            else
            {
                _blending = false;
            }
            _active = best;
            CameraActivated?.Invoke(previous, best);
        }

        var output = best.State;
        if (_blending)
        {
            _blendElapsed += MathF.Max(0f, deltaTime);
            if (_blendFrom != null && _blendFrom.IsActiveAndEnabled) _blendFromState = _blendFrom.State;
            if (_blendElapsed >= _blend.Time - 1e-5f) _blending = false;
            else output = CameraState.Lerp(_blendFromState, best.State, _blend.Evaluate(_blendElapsed / _blend.Time));
        }

        CurrentState = output;
        _hasOutput = true;
        camera.Transform.SetPositionAndRotation(output.Position, output.Rotation);
        camera.FieldOfView = output.FieldOfView;
    }

    private readonly List<VirtualCamera> _cameras = new();

    private static VirtualCamera? Pick(List<VirtualCamera> cameras)
    {
        VirtualCamera? best = null;
        foreach (var vc in cameras)
        {
            if (!vc.IsActiveAndEnabled) continue;
            if (best is null || vc.Priority > best.Priority || (vc.Priority == best.Priority && vc.ActivationStamp > best.ActivationStamp))
                best = vc;
        }
        return best;
    }

    private static float Aspect(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is not null && target.Height > 0) return (float)target.Width / target.Height;
        return (float)Screen.Width / Math.Max(1, Screen.Height);
    }
}
