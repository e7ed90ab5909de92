/*
 * Moves a figure along its spline until it passes a stopping distance or a racer knocks it down.
 * The first frame varies its speed and puts the ragdoll in its animated state; StartMove then sets
 * it walking, and MoveAlongSpline advances CurrentDistance. A hit from the Skater layer hands the
 * figure to RagdollActivator and switches this component off.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>Someone walking along a spline of their own, who goes limp and flies off when a racer runs into them.</summary>
public class Pedestrian : MovingObject, ICollisionMReceiver
{
    public const string HitterLayer = "Skater";

    public float _speedDifferencePercent = 0.2f;
    public CrowdController.IdleAnimationType _selectedAnimation;
    public RagdollActivator? _ragdollActivator;
    public RandomSoundPlayer? _fallSound;
    public Animator? _animator;
    public bool _withStop;
    /// <summary>Distance along its spline where it stops walking.</summary>
    public float _stoppingDistance;

    public bool IsKnockedDown { get; private set; }

    protected override void OnFirstFrame()
    {
        // Spreads walkers apart: with the default 0.2, a Speed of 2 becomes a value from 1.6 to
        // 2.4.
        Speed = GameRandom.Range(Speed * (1f - _speedDifferencePercent), Speed * (1f + _speedDifferencePercent));
        if (_animator == null) _animator = GetComponentInChildren<Animator>();
        if (_animator != null) _animator.SetInt("IdleAnimationType", (int)_selectedAnimation);
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(false, _animator, null, default);
        Initialize();
    }

    public override void StartMove()
    {
        IsMoving = true;
        if (_animator != null) _animator.SetBool("IsWalking", true);
    }

    public override void MoveAlongSpline()
    {
        InitTransform();
        // The factor's sign lets one test serve both directions: stop 30, distance 30.5 gives -0.5
        // with factor 1 and stops, but 0.5 with factor -1 and walks on.
        if (_withStop && (_stoppingDistance - CurrentDistance) * ReverseMovementFactor < 0f)
        {
            if (_animator != null) _animator.SetBool("IsWalking", false);
            IsMoving = false;
        }
        CurrentDistance += Time.DeltaTime * ReverseMovementFactor * CurrentSpeed;
    }

    public void OnCollisionMEnter(Collider collider)
    {
        if (collider == null || IsKnockedDown) return;
        if (collider.SceneObject.Layer != Layers.NameToLayer(HitterLayer)) return;
        IsKnockedDown = true;
        // The zero direction makes RagdollActivator push away from the hitter, scaled by the
        // racer's share of top speed.
        if (_ragdollActivator != null) _ragdollActivator.RagdollSetActive(true, _animator, collider, default);
        if (_fallSound != null) _fallSound.PlayNext();
        Enabled = false;
        IsMoving = false;
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
    }
}
