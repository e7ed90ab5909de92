using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// A camera placement the brain can show: the live one is the enabled virtual camera with the highest
/// priority (the most recently enabled wins a tie). Its stages run in order: framing follow (position),
/// aim composer (rotation), then noise and impulses on top. Position and rotation before noise are kept
/// on its own transform, so stages damp from where it was.
/// </summary>
public class VirtualCamera : Component
{
    private static long s_nextStamp;

    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    public float FieldOfView = 60f;
    public FramingFollow? Framing;
    /// <summary>Follows at a fixed offset in the target's heading when there is no framing stage.</summary>
    public OffsetFollow? Offset;
    public AimComposer? Aim;
    public NoiseStage? Noise;
    /// <summary>How the brain moves to this camera when it goes live; null takes the brain's default blend.</summary>
    public CameraBlend? BlendIn;

    /// <summary>False until the first update and after being re-enabled: the next update snaps without damping.</summary>
    public bool PreviousStateIsValid { get; set; }

    /// <summary>The result of the last update, noise and impulses included.</summary>
    public CameraState State { get; private set; }

    internal long ActivationStamp { get; private set; }

    public static IReadOnlyList<VirtualCamera> AllEnabled => Runtime.Current.Registry<VirtualCamera>();

    /// <summary>Shown by a brain, alone or as one side of a blend.</summary>
    public bool IsLive
    {
        get
        {
            foreach (var brain in Runtime.Current.Registry<CameraBrain>())
                if (brain.IsLiveInBrain(this)) return true;
            return false;
        }
    }

    // The listener beside this camera, found again only when the object's components change or it is destroyed.
    private ImpulseListener? _listener;
    private SceneObject? _listenerOn;
    private int _listenerVersion;

    private ImpulseListener? Listener()
    {
        var owner = SceneObject;
        if (!ReferenceEquals(_listenerOn, owner) || _listenerVersion != owner.ComponentsVersion || (_listener is not null && _listener.IsDestroyed))
        {
            _listener = owner.GetComponent<ImpulseListener>();
            _listenerOn = owner;
            _listenerVersion = owner.ComponentsVersion;
        }
        return _listener;
    }

    protected override void OnCreated() => State = new CameraState(Transform.Position, Transform.Rotation, FieldOfView);

    protected override void OnEnabled()
    {
        ActivationStamp = ++s_nextStamp;
        PreviousStateIsValid = false;
        Runtime.Current.Registry<VirtualCamera>().Add(this);
    }

    protected override void OnDisabled() => Runtime.Current.Unregister<VirtualCamera>(this);

    /// <summary>
    /// Runs the stages once. The brain calls it; scenes that drive a camera by hand call it themselves.
    /// A negative delta time snaps without damping.
    /// </summary>
    public void UpdateCamera(float deltaTime, float aspect)
    {
        if (!PreviousStateIsValid) deltaTime = -1f;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (Framing is not null && Follow != null)
            position = Framing.Apply(position, rotation, Follow, FieldOfView, aspect, deltaTime);
        else if (Offset is not null && Follow != null)
            position = Offset.Apply(position, Follow, deltaTime);
        if (Aim is not null && LookAt != null)
            rotation = Aim.Apply(position, rotation, LookAt, FieldOfView, aspect, deltaTime);
        Transform.SetPositionAndRotation(position, rotation);

        var state = new CameraState(position, rotation, FieldOfView);
        if (Noise is not null)
        {
            Noise.Sample(MathF.Max(0f, deltaTime), out var offset, out var turn);
            state.Position += Vector3.Transform(offset, rotation);
            state.Rotation = rotation * turn;
        }
        Listener()?.Apply(ref state);
        State = state;
        PreviousStateIsValid = true;
    }
}
