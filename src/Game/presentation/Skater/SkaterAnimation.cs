using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Input;
using Engine.Maths;
using Engine.Particles;
using Engine.Physics;

/// <summary>
/// Turns the state of one racer into parameters of its skater's animation controller: the lean, pushing off,
/// rolling speed, jumps and landings, drifts, kicks, hits, the finish turn and the win pose. The racer's motor
/// calls <see cref="CustomUpdate"/> after every physics step; the rest comes from the racer's events.
/// </summary>
public class SkaterAnimation : Component
{
    public Animator? GetAnimator;
    /// <summary>The racer it shows; the one among its parents when unset.</summary>
    public KinematicSkater? Movement;
    /// <summary>Turned at the finish; this object's transform when unset.</summary>
    public Transform? BodyRoot;
    /// <summary>The controller layer the finish cutscenes play on.</summary>
    public int CutsceneLayer = 4;
    public Transform? SkateRoot;
    public ParticleEmitter? DriftParticles;
    public Transform? LeftHand;
    public Transform? RightHand;
    public Transform? Hips;
    public float PunchVelocityMultiplier = 1.5f;

    public float SkateDriftAngle = 25f;
    public float SkateDriftAngleSpeed = 5f;
    /// <summary>The speed at which "Forward" reaches 1.</summary>
    public float SpeedForMaxForwardAngle = 20f;
    /// <summary>Pushing off is shown below this speed.</summary>
    public float PushMaxSpeed = 10f;

    public float TiltBodyFactor = 0.25f;
    public float TiltBodyReturn = 0.1f;
    public float TiltBodySmoothTime = 0.2f;
    public float TiltBodySmoothMaxSpeed = 10f;
    public float TiltSplineFactor = 1f;
    public float TiltInputFactor = 1f;
    public float TiltBody;
    public float TiltBodySmoothed;
    private float _tiltBodySmoothVelocity;

    public float JumpTimeForDropAnimation = 1f;
    internal float _jumpTime;
    internal bool _isJumping;
    /// <summary>A landing after a long jump, with the time spent in the air.</summary>
    public EventList<float> JumpDropEvent = new();

    public SkateboardThrowback? Skateboard;
    public RagdollActivator? _ragdollActivator;

    public int _winAnimCount = 3;
    public float _finishRotationAngle = -90f;
    public float _finishRotationSpeed = 3f;

    public int ActionsLayer = 1;
    internal int _kickStateHash = -1;
    internal int _kickDirectionHash = -1;

    private Routine? _turn;

    // The win pose draws from its own numbers, so a racer finishing early leaves the race's shared sequence alone.
    private SeededRandom _winRandom = new(1);

    protected override void OnCreated()
    {
        _winRandom = new SeededRandom(StableHash.Of(Transform.Root.SceneObject.Name));
        if (BodyRoot == null) BodyRoot = Transform;
        if (Movement == null) Movement = GetComponentInParent<KinematicSkater>();
        if (_ragdollActivator == null) _ragdollActivator = GetComponent<RagdollActivator>();
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, GetAnimator, null, Vector3.Zero);
        _kickStateHash = Animator.StringToHash("Kick");
        _kickDirectionHash = Animator.StringToHash("KickDirection");
        if (GetAnimator != null && Movement != null) GetAnimator.SetBool("IsPlayer", Movement.ControllerType == ControllerType.Player);
        if (Movement == null) return;
        Movement.FallEvent.AddListener(OnFall);
        Movement.RestoreEvent.AddListener(OnRestore);
        Movement.OnFinished += OnFinished;
        Movement.OnStopped += OnStopped;
        Movement.StartDriftEvent.AddListener(OnStartDrift);
        Movement.StopDriftEvent.AddListener(OnStopDrift);
    }

    /// <summary>After every motor step, with the step time.</summary>
    public void CustomUpdate(float deltaTime)
    {
        var m = Movement;
        if (m == null) return;
        bool grounded = m.IsGrounded;
        float speed = m.CurrentSpeed;
        float forward = Mathx.Clamp01(speed / SpeedForMaxForwardAngle);

        Vector3 v = Vec.Normalize(m.CurrentVelocity);
        Vector3 r = m.Transform.Right;
        float top = m.MaxSpeed + m.MaxAdditionalSlopeSpeed + m.MaxBoostSpeed;
        float sideways = top != 0f ? TiltSplineFactor * Vector3.Dot(r, v) * speed / top : 0f;
        TiltBody = Mathx.Clamp(sideways + m.DeltaX * TiltInputFactor * TiltBodyFactor
            + Mathx.Lerp(TiltBody, 0f, Mathx.Clamp01(TiltBodyReturn * deltaTime)), -1f, 1f);
        TiltBodySmoothed = Mathx.SmoothDamp(TiltBodySmoothed, TiltBody, ref _tiltBodySmoothVelocity, TiltBodySmoothTime, TiltBodySmoothMaxSpeed, deltaTime);

        var a = GetAnimator;
        if (a != null)
        {
            a.SetFloat("Slide", TiltBodySmoothed);
            a.SetFloat("Forward", forward);
            if (m.Accelerate > 0f)
            {
                a.SetBool("Push", speed < PushMaxSpeed);
                a.SetInt("Accelerate", 1);
            }
            else if (m.Accelerate < 0f)
            {
                a.SetBool("Push", false);
                if (speed < 1f) a.SetInt("Accelerate", 0);
            }
        }

        if (grounded && _isJumping)
        {
            _isJumping = false;
            if (_jumpTime >= JumpTimeForDropAnimation)
            {
                if (a != null) a.CrossFadeInFixedTime("JumpDown", 0.1f);
                JumpDropEvent.Invoke(_jumpTime);
            }
            else if (a != null) a.CrossFadeInFixedTime("Move", 0.1f);
        }
        else if (!grounded && !_isJumping)
        {
            _isJumping = true;
            _jumpTime = 0f;
            if (a != null) a.CrossFadeInFixedTime("JumpStart", 0.25f);
        }
        if (_isJumping) _jumpTime += deltaTime;

        if (SkateRoot != null)
        {
            var goal = m.IsDrifting ? Quat.Euler(0f, SkateDriftAngle * m.DriftDir, 0f) : Quaternion.Identity;
            float rate = m.IsDrifting ? SkateDriftAngleSpeed : 10f;
            SkateRoot.LocalRotation = Quat.Lerp(SkateRoot.LocalRotation, goal, deltaTime * rate);
        }
    }

    /// <summary>The racer fell; the collider that knocked it down, or none for a fall its motor found itself.</summary>
    public void Collide(Collider? otherCollider)
    {
        if (Skateboard != null) Skateboard.HandleSkatePhysics(otherCollider);
        // A fall from the fall detector keeps the animation playing.
        if (otherCollider == null || _ragdollActivator == null) return;
        bool bot = Movement != null && Movement.ControllerType == ControllerType.Bot;
        var player = otherCollider.SceneObject.Tag == "Player" ? otherCollider.SceneObject.GetComponentInParent<Player>() : null;
        if (bot && player != null && player.CameraLookTarget != null)
        {
            // Thrown toward the rig of the player who knocked it down, slightly upward.
            var look = player.CameraLookTarget.Transform;
            Vector3 target = look.Parent != null ? look.Parent.Position : look.Position;
            Vector3 direction = Vec.Normalize(target - Movement!.Transform.Position) + new Vector3(0f, 0.05f, 0f);
            _ragdollActivator.RagdollSetActive(true, GetAnimator, otherCollider, direction);
            return;
        }
        _ragdollActivator.RagdollSetActive(true, GetAnimator, null, Vector3.Zero);
    }

    /// <summary>A hit that took more than 5 of speed.</summary>
    public void LightCollide()
    {
        if (GetAnimator != null) GetAnimator.SetTrigger("LighCollide");
    }

    /// <summary>Kicks: 0 at a racer ahead, 1 or −1 to either side, 2 behind.</summary>
    public void Kick(int localDirection)
    {
        if (GetAnimator == null) return;
        GetAnimator.SetInt(_kickDirectionHash, localDirection);
        GetAnimator.SetTrigger(_kickStateHash);
        GetAnimator.CrossFadeInFixedTime(_kickStateHash, 0.15f, ActionsLayer);
    }

    /// <summary>Shifts the board root sideways (the finish lane puts the board where the finish pose wants it).</summary>
    public void AddSkateRootXPosition(float positionX)
    {
        if (SkateRoot == null) return;
        var p = SkateRoot.LocalPosition;
        SkateRoot.LocalPosition = new Vector3(p.X + positionX, p.Y, p.Z);
    }

    /// <summary>Turns the body root by a yaw at a rate per second; an angle of 0 turns it back to straight.</summary>
    public void SetRotationY(float angle, float speed)
    {
        if (_turn != null) StopRoutine(_turn);
        var run = _turns.Free();
        run.Owner = this;
        run.Angle = angle;
        run.Rate = speed;
        _turn = _turns.Start(this, run);
    }

    public static float RemapLerp(float min, float max, float factor) => min + (max - min) * Mathx.Clamp01((factor + 1f) / 2f);

    // The body turns at every lean and kick: a kept routine body.
    private readonly RoutinePool<TurnRun> _turns = new();

    /// <summary>The body root slerped from where it stands to the turned (or straight) yaw, at a rate a second.</summary>
    private sealed class TurnRun : RoutineBody
    {
        public SkaterAnimation Owner = null!;
        public float Angle, Rate;
        private Transform _body = null!;
        private Quaternion _start, _target;
        private float _progress;

        protected override bool Step()
        {
            if (Stage == 0)
            {
                Stage = 1;
                _body = Owner.BodyRoot != null ? Owner.BodyRoot : Owner.Transform;
                _start = _body.LocalRotation;
                _target = Angle != 0f ? _start * Quat.Euler(0f, Angle, 0f) : _start * Quat.Euler(0f, -Quat.ToEuler(_start).Y, 0f);
                _progress = 0f;
            }
            if (_progress < 1f)
            {
                _progress += Time.DeltaTime * Rate;
                _body.LocalRotation = Quat.Slerp(_start, _target, _progress);
                return true;
            }
            Owner._turn = null;
            return false;
        }
    }

    private void OnFall()
    {
    }

    private void OnRestore()
    {
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, GetAnimator, null, Vector3.Zero);
    }

    private void OnFinished()
    {
        SetRotationY(_finishRotationAngle, _finishRotationSpeed);
        if (GetAnimator == null) return;
        var race = RaceController.Instance;
        if (race != null && Movement != null) GetAnimator.SetInt("RacePosition", race.GetSkaterPosition(Movement));
        GetAnimator.SetTrigger("Finish");
    }

    private void OnStopped()
    {
        if (GetAnimator != null) GetAnimator.SetInt("WinAnimNumber", _winRandom.Range(0, Math.Max(1, _winAnimCount)));
    }

    private void OnStartDrift(int side)
    {
        if (GetAnimator != null)
        {
            if (side == -1)
            {
                GetAnimator.SetBool("LeftDrift", true);
                GetAnimator.SetBool("RightDrift", false);
            }
            else if (side == 1)
            {
                GetAnimator.SetBool("RightDrift", true);
                GetAnimator.SetBool("LeftDrift", false);
            }
        }
        if (DriftParticles != null) DriftParticles.Play();
    }

    private void OnStopDrift()
    {
        if (GetAnimator != null)
        {
            GetAnimator.SetBool("LeftDrift", false);
            GetAnimator.SetBool("RightDrift", false);
        }
        if (DriftParticles != null) DriftParticles.Stop();
    }

#if DEBUG
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.A)) Kick(-1);
        if (Input.GetKeyDown(Key.W)) Kick(0);
        if (Input.GetKeyDown(Key.D)) Kick(1);
        if (Input.GetKeyDown(Key.S)) Kick(2);
    }
#endif
}
