using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

namespace Engine.Motor;

/// <summary>
/// A kinematic capsule moved by its controller once per physics step. It probes the ground below it
/// (normal, stable when the slope is within <see cref="MaxStableSlopeAngle"/>), snaps down to stable
/// ground, follows the ground with the velocity it is given, slides along solid colliders and reports
/// them, and is pushed by nothing. The capsule is the <see cref="CapsuleCollider"/> on its object
/// (one is added if there is none; it should stand upright along the object's up axis).
/// </summary>
/// <remarks>
/// The transform always holds the simulated pose. The motor records its two last simulated poses, and
/// the runtime's <see cref="DrawnPoses"/> draws it in between (see <see cref="Interpolate"/>), so motion
/// looks smooth at any frame rate while physics and game logic read exact positions.
/// </remarks>
public sealed class CharacterMotor : Component
{
    private const float Skin = 0.001f;
    private const float GroundTolerance = 0.02f;
    private const int ResolveIterations = 4;

    /// <summary>Steepest ground, in degrees from the motor's up, that counts as stable.</summary>
    public float MaxStableSlopeAngle = 60f;
    /// <summary>How far below the capsule stable ground is still found and snapped to, while the motor stands on ground.</summary>
    public float GroundSnapDistance = 0.5f;
    public bool SnapToGround = true;
    /// <summary>Layers the motor collides with.</summary>
    public int CollisionMask = Layers.AllMask;
    /// <summary>Draw the motor between its two last simulated poses.</summary>
    public bool Interpolate = true;
    public IMotorController? Controller;

    private CapsuleCollider? _capsule;
    private PoseTrack _track = new();
    private bool _hasPose;
    private bool _needProbe = true;
    private Vector3 _simPosition;
    private Quaternion _simRotation = Quaternion.Identity;
    private float _ungroundTime;
    private bool _teleported;

    // Room for the busiest spots of a race (a heap of ragdolls around the racer, a dense stretch of road), so a
    // step there grows none of these.
    private readonly List<Collider> _gathered = new(256);
    private readonly List<Collider> _solids = new(256);
    private readonly List<Collider> _pushables = new(128);
    // The gathered triangles, with their corners, normal and bounds read once: a step tests them many times over.
    private GatheredTriangle[] _triangles = new GatheredTriangle[256];
    private int _triangleCount;
    private readonly List<int> _triangleScratch = new(256);
    // The road's triangles around the motor, kept from step to step: a gather inside them walks no tree.
    private NearbyTriangles? _nearby;
    private const float NearbyMargin = 2f;
    // The box the last gather looked in: a ground probe inside it needs only the triangles gathered.
    private Vector3 _gatheredMin, _gatheredMax;
    // Room for a step against a heap of ragdoll bodies, so the list never grows in a race.
    private readonly List<MotorHit> _hits = new(32);
    private readonly List<Collider> _sweeping = new(64);

    private struct GatheredTriangle
    {
        public Vector3 V0, V1, V2, Normal;
        public Vector3 Min, Max;
        // The largest coordinate of a corner, for the rounding allowed in a test against the triangle.
        public float Scale;
        public TriangleReach Reach;
        public Collider Collider;
        // Which triangle this is, so a step gathering the same one again keeps what was worked out for it.
        public TriangleTree? Tree;
        public int Built, Index;
    }

    /// <summary>The motor's capsule.</summary>
    public CapsuleCollider? Capsule
    {
        get => _capsule;
        set => _capsule = value;
    }

    /// <summary>Velocity after the last step (after sliding and following the ground).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The part of the velocity along the motor's up.</summary>
    public float VerticalVelocity => Vector3.Dot(Velocity, Up);

    /// <summary>The motor's up axis, from its simulated rotation.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Simulated position: the transform's (the drawn one lives in <see cref="DrawnPoses"/>).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>On ground within the stable slope after the last step.</summary>
    public bool IsStableOnGround { get; private set; }

    /// <summary>Touching or snapped to any ground (stable or not) after the last step.</summary>
    public bool FoundAnyGround { get; private set; }

    /// <summary>IsStableOnGround as it was at the start of the last step.</summary>
    public bool WasStableOnGround { get; private set; }

    /// <summary>Normal of the ground below; the motor's up when there is none.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    public Vector3 GroundPoint { get; private set; }
    public Collider? GroundCollider { get; private set; }

    /// <summary>The colliders hit while moving in the last step, each once.</summary>
    public IReadOnlyList<MotorHit> Hits => _hits;

    /// <summary>Seconds of forced leaving of the ground still to run.</summary>
    public float UngroundTimeLeft => _ungroundTime;

    /// <summary>Leaves the ground and stays off it (no probing, no snapping) for the given time.</summary>
    public void ForceUnground(float seconds = 0.1f)
    {
        _ungroundTime = MathF.Max(_ungroundTime, MathF.Max(0f, seconds));
        IsStableOnGround = false;
        FoundAnyGround = false;
        GroundCollider = null;
        GroundNormal = Up;
    }

    /// <summary>Moves the motor at once: drawn there from now on, no sweep through triggers on the way.</summary>
    public void SetPosition(Vector3 position) => SetPositionAndRotation(position, Rotation);

    public void SetRotation(Quaternion rotation) => SetPositionAndRotation(Position, rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _simPosition = Transform.Position;
        _simRotation = Transform.Rotation;
        _hasPose = true;
        _needProbe = true;
        _teleported = true;
        _track.Cut();
        Runtime.Current.DrawnPoses.Invalidate();
        SceneObject.GetComponentsInChildren(_sweeping, includeInactive: true);
        foreach (var c in _sweeping) c.ResetSweep();
        _sweeping.Clear();
    }

    // Made with the motor, so one switched off and on again in a race (a racer's fall) makes nothing then.
    protected override void OnCreated()
    {
        if (!ReferenceEquals(_track.Owner, this)) _track = new PoseTrack { Owner = this };
    }

    protected override void OnEnabled()
    {
        if (!ReferenceEquals(_track.Owner, this)) _track = new PoseTrack { Owner = this };
        _track.Transform = Transform;
        _track.Cut();
        _nearby ??= NearbyTriangles.Take(NearbyMargin);
        _hasPose = false;
        _needProbe = true;
        var world = PhysicsWorld.Current;
        world.AddTrack(_track);
        world.Reattach(SceneObject);
    }

    /// <summary>Times the motor walked a mesh's triangle tree rather than the triangles it kept (for tests).</summary>
    internal int TriangleRefills => _nearby?.Refills ?? 0;

    protected override void OnDisabled()
    {
        ClearTriangles();
        ForgetTriangles(0);
        if (_nearby is { } nearby)
        {
            _nearby = null;
            NearbyTriangles.Give(nearby);
        }
        PhysicsWorld.Current.RemoveTrack(_track);
        _track.Cut();
        _hasPose = false;
    }

    /// <summary>The controller, unless it is a component that has been destroyed.</summary>
    private IMotorController? LiveController => Controller is EngineObject o && !o.IsAlive() ? null : Controller;

    protected override void OnPhysicsStep()
    {
        var world = PhysicsWorld.Current;
        var controller = LiveController;
        float dt = Time.DeltaTime;
        var capsule = EnsureCapsule();
        var t = Transform;
        _track.Interpolate = Interpolate;

        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (!_hasPose || Vector3.DistanceSquared(position, _simPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(rotation, _simRotation)) < 0.999999f)
        {
            // First step, or moved by code since the last one: take it from here without drawing the jump.
            _simPosition = position;
            _simRotation = rotation;
            _hasPose = true;
            _needProbe = true;
            _track.Cut();
        }
        _teleported = false;
        _hits.Clear();
        Vector3 fromPosition = _simPosition;
        Quaternion fromRotation = _simRotation;

        controller?.BeforeMotorUpdate(dt);
        if (_teleported)
        {
            fromPosition = _simPosition;
            fromRotation = _simRotation;
        }

        // Grounding: the status of the last probe holds unless the motor jumped or must leave the ground.
        WasStableOnGround = IsStableOnGround;
        if (_ungroundTime > 0f) ClearGround();
        else if (_needProbe)
        {
            TurnCore(capsule, _simRotation);
            Gather(world, capsule, _simPosition, _simRotation, Vector3.Zero);
            Probe(capsule, ref _simPosition, _simRotation, snap: false);
        }

        Quaternion newRotation = _simRotation;
        controller?.UpdateMotorRotation(ref newRotation, dt);
        if (newRotation.LengthSquared() > 1e-12f) _simRotation = Quaternion.Normalize(newRotation);

        Vector3 velocity = Velocity;
        controller?.UpdateMotorVelocity(ref velocity, dt);
        if (!float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y) || !float.IsFinite(velocity.Z)) velocity = Vector3.Zero;

        Vector3 up = Vector3.Transform(Vector3.UnitY, _simRotation);
        bool forcedOff = _ungroundTime > 0f;
        bool groundedAtStart = IsStableOnGround && !forcedOff;
        if (groundedAtStart) velocity = AlongSurface(velocity, GroundNormal, up);

        TurnCore(capsule, _simRotation);
        Gather(world, capsule, _simPosition, _simRotation, velocity * dt);
        bool grounded = groundedAtStart;
        Move(capsule, ref _simPosition, _simRotation, ref velocity, dt, ref grounded, groundedAtStart, forcedOff);

        if (forcedOff) ClearGround();
        else
        {
            Probe(capsule, ref _simPosition, _simRotation, snap: SnapToGround && grounded);
            if (IsStableOnGround)
            {
                // Keep the vertical velocity sane on ground: follow it, or lose the speed into it on landing.
                if (grounded) velocity = AlongSurface(velocity, GroundNormal, up);
                else
                {
                    float into = Vector3.Dot(velocity, GroundNormal);
                    if (into < 0f) velocity -= GroundNormal * into;
                }
            }
        }
        Velocity = velocity;
        if (_ungroundTime > 0f)
        {
            _ungroundTime -= dt;
            if (_ungroundTime < 1e-5f) _ungroundTime = 0f;
        }

        t.SetPositionAndRotation(_simPosition, _simRotation);
        _simPosition = t.Position;
        _simRotation = t.Rotation;
        if (ReferenceEquals(capsule.World, world)) world.SyncOne(capsule);
        _track.Moved(world.StepInProgress, fromPosition, fromRotation, _simPosition, _simRotation);
        _needProbe = false;
        _gathered.Clear();
        _solids.Clear();
        _pushables.Clear();
        ClearTriangles();

        if (controller is not null)
        {
            for (int i = 0; i < _hits.Count; i++) controller.OnMotorHit(_hits[i]);
            controller.AfterMotorGrounding(dt);
            controller.AfterMotorUpdate(dt);
        }
    }

    private CapsuleCollider EnsureCapsule()
    {
        if (_capsule is null || _capsule.IsDestroyed) _capsule = GetComponent<CapsuleCollider>() ?? SceneObject.AddComponent<CapsuleCollider>();
        return _capsule;
    }

    private void ClearGround()
    {
        IsStableOnGround = false;
        FoundAnyGround = false;
        GroundCollider = null;
        GroundNormal = Vector3.Transform(Vector3.UnitY, _simRotation);
    }

    private bool IsStable(Vector3 normal, Vector3 up) =>
        Vector3.Dot(normal, up) >= MathF.Cos(Math.Clamp(MaxStableSlopeAngle, 0f, 90f) * Mathx.Deg2Rad) - 1e-5f;

    /// <summary>The velocity turned to run along a surface, keeping its speed and its heading seen from above.</summary>
    private static Vector3 AlongSurface(Vector3 velocity, Vector3 normal, Vector3 up)
    {
        float speed = velocity.Length();
        if (speed < 1e-6f) return Vector3.Zero;
        Vector3 side = Vector3.Cross(velocity, up);
        Vector3 along = Vector3.Cross(normal, side);
        float len = along.Length();
        return len < 1e-6f ? Vector3.Zero : along * (speed / len);
    }

    /// <summary>The capsule's core ends at a position, from the offsets <see cref="TurnCore"/> worked out.</summary>
    private void Core(Vector3 position, out Vector3 a, out Vector3 b, out float radius)
    {
        a = position + _coreA;
        b = position + _coreB;
        radius = _coreRadius;
    }

    // The core's ends turned by the rotation a step moves with: the same for every test of that step.
    private Vector3 _coreA, _coreB;
    private float _coreRadius;

    private void TurnCore(CapsuleCollider capsule, Quaternion rotation)
    {
        capsule.LocalCore(Transform.LossyScale, out var la, out var lb, out _coreRadius);
        _coreA = Vector3.Transform(la, rotation);
        _coreB = Vector3.Transform(lb, rotation);
    }

    /// <summary>What the motor may meet in this step: solid colliders near its path, and the triangles of meshes there.</summary>
    private void Gather(PhysicsWorld world, CapsuleCollider capsule, Vector3 position, Quaternion rotation, Vector3 move)
    {
        Core(position, out var a, out var b, out float r);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        float below = GroundSnapDistance + r + 0.2f;
        Vector3 min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a + move, b + move));
        Vector3 max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a + move, b + move));
        Vector3 low = Vector3.Min(a + move, b + move) - up * below;
        min = Vector3.Min(min, low) - new Vector3(r + 0.05f);
        max = Vector3.Max(max, low) + new Vector3(r + 0.05f);

        _gathered.Clear();
        _solids.Clear();
        _pushables.Clear();
        ClearTriangles();
        _gatheredMin = min;
        _gatheredMax = max;
        world.Gather(min, max, _gathered);
        var controller = LiveController;
        foreach (var c in _gathered)
        {
            if (c.IsTrigger || ReferenceEquals(c.AttachedMotor, this) || ReferenceEquals(c, capsule)) continue;
            if ((CollisionMask & (1 << c.Layer)) == 0) continue;
            if (controller is not null && !controller.CanMotorCollideWith(c)) continue;
            if (c.IsDynamic)
            {
                _pushables.Add(c);
                continue;
            }
            _solids.Add(c);
            if (c is MeshCollider && c.Shape.Tree is { } tree)
            {
                _triangleScratch.Clear();
                if (_nearby is { } nearby) nearby.Query(tree, min, max, _triangleScratch);
                else tree.QueryBox(min, max, _triangleScratch);
                AddTriangles(c, tree);
            }
        }
        _triangleScratch.Clear();
        ForgetTriangles(_triangleCount);
    }

    private void AddTriangles(Collider c, TriangleTree tree)
    {
        int needed = _triangleCount + _triangleScratch.Count;
        if (needed > _triangles.Length) Array.Resize(ref _triangles, Math.Max(needed, 2 * _triangles.Length));
        var normals = tree.Normals;
        int built = tree.BuildCount;
        foreach (int i in _triangleScratch)
        {
            ref var g = ref _triangles[_triangleCount++];
            if (g.Index == i && ReferenceEquals(g.Tree, tree) && g.Built == built && ReferenceEquals(g.Collider, c)) continue;
            g.Tree = tree;
            g.Built = built;
            g.Index = i;
            tree.GetTriangle(i, out g.V0, out g.V1, out g.V2);
            g.Normal = normals[i];
            g.Min = Vector3.Min(Vector3.Min(g.V0, g.V1), g.V2);
            g.Max = Vector3.Max(Vector3.Max(g.V0, g.V1), g.V2);
            g.Scale = MaxAbs(g.Min, g.Max);
            g.Reach = new TriangleReach(g.V0, g.V1, g.V2, g.Normal);
            g.Collider = c;
        }
    }

    private void ClearTriangles() => _triangleCount = 0;

    // Those of the last step are kept for the next, which mostly gathers the same ones; the rest are let go of.
    private void ForgetTriangles(int from)
    {
        for (int i = from; i < _triangles.Length && _triangles[i].Tree is not null; i++)
        {
            _triangles[i].Collider = null!;
            _triangles[i].Tree = null;
        }
    }

    private void Move(CapsuleCollider capsule, ref Vector3 position, Quaternion rotation, ref Vector3 velocity, float dt, ref bool grounded, bool groundedAtStart, bool forcedOff)
    {
        Core(position, out _, out _, out float r);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        float length = (velocity * dt).Length();
        int steps = Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.02f, r * 0.9f)), 1, 64);
        float part = dt / steps;
        for (int s = 0; s < steps; s++)
        {
            position += velocity * part;
            Resolve(capsule, ref position, rotation, up, ref velocity, ref grounded, groundedAtStart, forcedOff);
        }

        if (_pushables.Count > 0)
        {
            Core(position, out var a, out var b, out float rr);
            var me = WorldShape.Core(a, b, rr);
            foreach (var c in _pushables)
            {
                if (!Narrow.Overlap(me, c.Shape)) continue;
                c.AttachedBody?.WakeUp();
                Vector3 p = c.ClosestPoint((a + b) * 0.5f);
                AddHit(new MotorHit(c, p, Geometry.SafeNormal((a + b) * 0.5f - p), false));
            }
        }
    }

    /// <summary>Pushes the capsule out of what it overlaps, deepest first, and bends the velocity along what it touched.</summary>
    private void Resolve(CapsuleCollider capsule, ref Vector3 position, Quaternion rotation, Vector3 up, ref Vector3 velocity, ref bool grounded, bool groundedAtStart, bool forcedOff)
    {
        for (int iteration = 0; iteration < ResolveIterations; iteration++)
        {
            Core(position, out var a, out var b, out float r);
            float bestDepth = 1e-5f;
            Vector3 bestNormal = default, bestPoint = default;
            Collider? best = null;
            foreach (var c in _solids)
            {
                if (c.Shape.Kind == ShapeKind.Mesh) continue;
                if (Narrow.Penetrate(a, b, r, c.Shape, out var n, out float depth, out var point) && depth > bestDepth)
                {
                    bestDepth = depth; bestNormal = n; bestPoint = point; best = c;
                }
            }
            // A triangle whose box misses the capsule's cannot touch it (it may lie at most r behind a face).
            Vector3 reachMin = Vector3.Min(a, b) - new Vector3(r), reachMax = Vector3.Max(a, b) + new Vector3(r);
            float coreScale = MaxAbs(reachMin, reachMax);
            var triangles = _triangles;
            for (int i = 0; i < _triangleCount; i++)
            {
                ref readonly var tr = ref triangles[i];
                Vector3 tmax = tr.Max;
                if (tmax.X < reachMin.X || tmax.Y < reachMin.Y || tmax.Z < reachMin.Z) continue;
                Vector3 tmin = tr.Min;
                if (tmin.X > reachMax.X || tmin.Y > reachMax.Y || tmin.Z > reachMax.Z) continue;
                if (tr.Reach.Excludes(a, b, tr.V0, tr.V1, tr.V2, tr.Normal, r + Geometry.Slack(new Vector3(MathF.Max(coreScale, tr.Scale))))) continue;
                if (Narrow.PenetrateTriangle(a, b, r, tr.V0, tr.V1, tr.V2, tr.Normal, r, out var n, out float depth, out var point) && depth > bestDepth)
                {
                    bestDepth = depth; bestNormal = n; bestPoint = point; best = tr.Collider;
                }
            }
            if (best is null) return;

            position += bestNormal * (bestDepth + Skin);
            bool stable = IsStable(bestNormal, up);
            if (!stable || !groundedAtStart) AddHit(new MotorHit(best, bestPoint, bestNormal, stable));

            if (stable && !forcedOff)
            {
                if (grounded) velocity = AlongSurface(velocity, bestNormal, up);
                else
                {
                    float into = Vector3.Dot(velocity, bestNormal);
                    if (into < 0f) velocity -= bestNormal * into;
                    grounded = true;
                }
            }
            else
            {
                Vector3 blocking = bestNormal;
                if (!stable && grounded)
                {
                    // A wall met on the ground stops the motor, it does not lift it up the wall.
                    Vector3 flat = bestNormal - up * Vector3.Dot(bestNormal, up);
                    if (flat.LengthSquared() > 1e-8f) blocking = Vector3.Normalize(flat);
                }
                float into = Vector3.Dot(velocity, blocking);
                if (into < 0f) velocity -= blocking * into;
            }
        }
    }

    private void AddHit(in MotorHit hit)
    {
        for (int i = 0; i < _hits.Count; i++)
            if (ReferenceEquals(_hits[i].Collider, hit.Collider)) return;
        _hits.Add(hit);
    }

    /// <summary>Looks for ground under the capsule; with snap, moves down onto stable ground within the snap distance.</summary>
    private void Probe(CapsuleCollider capsule, ref Vector3 position, Quaternion rotation, bool snap)
    {
        Core(position, out var a, out var b, out float r);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 bottom = Vector3.Dot(a, up) <= Vector3.Dot(b, up) ? a : b;
        float lift = MathF.Min(0.1f, r);
        Vector3 origin = bottom + up * lift;
        Vector3 down = -up;
        float reach = lift + (snap ? MathF.Max(GroundSnapDistance, GroundTolerance) : GroundTolerance);

        float bestT = float.MaxValue;
        Vector3 bestNormal = default;
        Collider? best = null;
        // The cast sweeps this box; inside the gathered one, meshes are cast against the triangles already found.
        Vector3 sweptMin = Vector3.Min(origin, origin + down * reach) - new Vector3(r);
        Vector3 sweptMax = Vector3.Max(origin, origin + down * reach) + new Vector3(r);
        bool gatheredCover = Vector3.Min(sweptMin, _gatheredMin) == _gatheredMin && Vector3.Max(sweptMax, _gatheredMax) == _gatheredMax;
        foreach (var c in _solids)
        {
            bool cast = gatheredCover && c.Shape.Kind == ShapeKind.Mesh
                ? CastGathered(c, origin, r, down, reach, out float t, out var n, out bool touching)
                : Narrow.SphereCast(c.Shape, origin, r, down, reach, out t, out n, out touching);
            if (cast)
            {
                if (t < bestT) { bestT = t; bestNormal = n; best = c; }
            }
            else if (touching && TouchNormal(c, origin, r, out var tn))
            {
                // Sunk deeper than the lift: the ground is right here.
                if (0f < bestT) { bestT = 0f; bestNormal = tn; best = c; }
            }
        }
        if (best is null)
        {
            IsStableOnGround = false;
            FoundAnyGround = false;
            GroundCollider = null;
            GroundNormal = up;
            return;
        }
        float gap = bestT - lift;
        bool stable = IsStable(bestNormal, up);
        bool found;
        if (gap <= GroundTolerance) found = true;
        else found = snap && stable;
        if (found && snap && stable && gap > 0f) position -= up * gap;
        FoundAnyGround = found;
        IsStableOnGround = found && stable;
        GroundNormal = found ? bestNormal : up;
        GroundCollider = found ? best : null;
        GroundPoint = found ? bottom - up * MathF.Max(0f, gap) - bestNormal * r : default;
    }

    /// <summary>A sphere cast on a mesh collider over the gathered triangles: the answers of the mesh's own cast
    /// (a start touching a front face is no hit but a touch), without walking its tree from the top.</summary>
    private bool CastGathered(Collider c, Vector3 o, float r, Vector3 d, float maxT, out float t, out Vector3 normal, out bool startsTouching)
    {
        t = 0f;
        normal = default;
        startsTouching = false;
        if (c.Shape.Tree is null) return false;
        var triangles = _triangles;
        int count = _triangleCount;
        float originScale = MaxAbs(o, o);
        for (int i = 0; i < count; i++)
        {
            ref readonly var tr = ref triangles[i];
            if (!ReferenceEquals(tr.Collider, c)) continue;
            Vector3 n = tr.Normal;
            if (n == Vector3.Zero) continue;
            Vector3 a = tr.V0;
            if (Vector3.Dot(o - a, n) < 0f) continue;
            if (tr.Reach.Excludes(o, o, tr.V0, tr.V1, tr.V2, tr.Normal, r + Geometry.Slack(new Vector3(MathF.Max(originScale, tr.Scale))))) continue;
            if ((Geometry.ClosestOnTriangle(o, a, tr.V1, tr.V2) - o).LengthSquared() < r * r) { startsTouching = true; return false; }
        }
        float best = maxT;
        bool hit = false;
        // A triangle further than r (and rounding) from every point the centre passes up to the best hit so far is met
        // later or never, so it is not swept against.
        float slack = Geometry.Slack(Vector3.Max(Vector3.Max(Vector3.Abs(_gatheredMin), Vector3.Abs(_gatheredMax)), Vector3.Abs(o)));
        for (int i = 0; i < count; i++)
        {
            ref readonly var tr = ref triangles[i];
            if (!ReferenceEquals(tr.Collider, c)) continue;
            Vector3 n = tr.Normal;
            if (n == Vector3.Zero) continue;
            Vector3 a = tr.V0;
            if (Vector3.Dot(o - a, n) < 0f) continue;
            Vector3 end = o + d * best;
            float reach = r + MathF.Max(slack, Geometry.Slack(new Vector3(tr.Scale)));
            if (Geometry.BoxGap2(tr.Min, tr.Max, Vector3.Min(o, end), Vector3.Max(o, end)) > reach * reach) continue;
            // Nor is one the whole path stays out of reach of.
            if (tr.Reach.Excludes(o, end, a, tr.V1, tr.V2, n, reach)) continue;
            if (Geometry.SphereSweepTriangle(o, r, d, a, tr.V1, tr.V2, n, best, out float th, out var nh) && th <= best)
            {
                best = th;
                normal = nh;
                hit = true;
            }
        }
        t = best;
        return hit;
    }

    private static float MaxAbs(Vector3 min, Vector3 max)
    {
        Vector3 m = Vector3.Max(Vector3.Abs(min), Vector3.Abs(max));
        return MathF.Max(m.X, MathF.Max(m.Y, m.Z));
    }

    private bool TouchNormal(Collider c, Vector3 centre, float r, out Vector3 normal)
    {
        normal = default;
        if (c.Shape.Kind != ShapeKind.Mesh)
        {
            if (!Narrow.Penetrate(centre, centre, r, c.Shape, out normal, out _, out _)) return false;
            return true;
        }
        float best = 0f;
        for (int i = 0; i < _triangleCount; i++)
        {
            ref readonly var tr = ref _triangles[i];
            if (!ReferenceEquals(tr.Collider, c)) continue;
            if (Narrow.PenetrateTriangle(centre, centre, r, tr.V0, tr.V1, tr.V2, tr.Normal, r, out var n, out float depth, out _) && depth > best)
            {
                best = depth;
                normal = n;
            }
        }
        return best > 0f;
    }
}
