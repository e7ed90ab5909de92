using System.Numerics;
using System.Runtime.Intrinsics;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Engine.Rendering;

/// <summary>
/// A field of streaks around the camera that shows only while the camera travels fast; particles that fall
/// behind wrap round to the front, so the field never runs out.
/// </summary>
public class SpeedLines : Component
{
    public Transform? camera;
    public float minSpeed = 20f;
    public float spawnDistance = 10f;
    public float margin = 2f;
    public float spawnWidth;
    public float PositionUpdateDelay = 0.1f;
    public bool UpdateAtRuntime;
    public Color LinesColor1 = new(1f, 1f, 1f, 0.7f);
    public Color LinesColor2 = new(0.7f, 0.7f, 0.7f, 0.7f);
    public int LinesCount = 500;
    public float LinesStretching = 0.035f;

    // The renderer stretches a particle by its own velocity, so each carries this share of the camera's
    // velocity backwards: a streak as long as the camera's motion, while the particle itself barely moves.
    private const float DriftShare = 0.05f;

    private ParticleEmitter? _system;
    private float PositionUpdateTimeRemaining;
    private bool isInitialized;
    private Vector3 lastpos;
    private Vector3 _cameraVelocity;
    private float _cameraSpeed;

    public float CameraSpeed => _cameraSpeed;
    public bool IsShowing => _system != null && _system.IsEmitting;

    protected override void OnFirstFrame() => Initialize();

    private void Initialize()
    {
        if (isInitialized) return;
        _system = GetComponent<ParticleEmitter>();
        if (_system == null) return;
        isInitialized = true;
        ApplySettings();
        spawnWidth = 2f * spawnDistance;
        _system.Shape.Shape = EmitterShape.Box;
        _system.Shape.BoxSize = new Vector3(spawnWidth);
        if (camera == null && Camera.Main is { } main) camera = main.Transform;
        lastpos = camera != null ? camera.Position : Transform.Position;
        PositionUpdateTimeRemaining = PositionUpdateDelay;
        _system.Stop();
    }

    private void ApplySettings()
    {
        if (_system == null) return;
        _system.StartColor = new ColorRange(LinesColor1, LinesColor2);
        _system.RateOverTime = LinesCount;
        _system.MaxParticles = 2 * LinesCount;
        _system.RenderMode = ParticleRenderMode.Stretched;
        _system.VelocityStretch = LinesStretching / DriftShare;
        _system.SimulationSpace = SimulationSpace.World;
        _system.StartSpeed = 0f;
        _system.GravityModifier = 0f;
        _system.EnsureRoom();
    }

    protected override void OnFrame()
    {
        if (UpdateAtRuntime) ApplySettings();
    }

    protected override void OnLateFrame()
    {
        Initialize();
        if (_system == null || camera == null) return;
        var eye = camera.Position;
        Transform.Position = eye;

        PositionUpdateTimeRemaining -= Time.DeltaTime;
        if (PositionUpdateTimeRemaining <= 0f)
        {
            float elapsed = PositionUpdateDelay - PositionUpdateTimeRemaining;
            _cameraVelocity = elapsed > 0f ? (eye - lastpos) / elapsed : Vector3.Zero;
            _cameraSpeed = _cameraVelocity.Length();
            if (_cameraSpeed < minSpeed) _system.Stop();
            else if (!_system.IsEmitting) _system.Play();
            lastpos = eye;
            PositionUpdateTimeRemaining = PositionUpdateDelay;
        }

        WrapField(_system.Particles, eye, spawnDistance + margin, spawnWidth, -_cameraVelocity * DriftShare);
    }

    /// <summary>
    /// Gives every streak the drift and wraps it round the centre as <see cref="Wrap"/> does, all three axes at once
    /// (the same sums and tests, lane by lane: hundreds of streaks a frame).
    /// </summary>
    public static void WrapField(Span<Particle> particles, Vector3 centre, float reach, float width, Vector3 drift)
    {
        var c = centre.AsVector128();
        var reaches = Vector128.Create(reach);
        var widths = Vector128.Create(width);
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            p.Velocity = drift;
            var at = p.Position.AsVector128();
            var wrapped = Vector128.ConditionalSelect(Vector128.GreaterThan(at - c, reaches), at - widths,
                Vector128.ConditionalSelect(Vector128.GreaterThan(c - at, reaches), at + widths, at));
            p.Position = wrapped.AsVector3();
        }
    }

    /// <summary>Moves a point that strayed farther than reach from the centre on an axis by width toward it.</summary>
    public static Vector3 Wrap(Vector3 point, Vector3 centre, float reach, float width)
    {
        float Axis(float p, float c) => p - c > reach ? p - width : c - p > reach ? p + width : p;
        return new Vector3(Axis(point.X, centre.X), Axis(point.Y, centre.Y), Axis(point.Z, centre.Z));
    }
}
