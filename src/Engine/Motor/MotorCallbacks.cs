using System.Numerics;
using Engine.Physics;

namespace Engine.Motor;

/// <summary>
/// What drives a <see cref="CharacterMotor"/>. Each physics step the motor calls, in this order:
/// <see cref="BeforeMotorUpdate"/>, (the motor probes the ground), <see cref="UpdateMotorRotation"/>,
/// <see cref="UpdateMotorVelocity"/>, (the motor moves) <see cref="OnMotorHit"/> once per collider it
/// hit, <see cref="AfterMotorGrounding"/>, <see cref="AfterMotorUpdate"/>.
/// <see cref="CanMotorCollideWith"/> is asked while the motor gathers what it may collide with.
/// </summary>
public interface IMotorController
{
    void BeforeMotorUpdate(float deltaTime);

    /// <summary>The rotation to have at the end of this step; starts as the current one.</summary>
    void UpdateMotorRotation(ref Quaternion rotation, float deltaTime);

    /// <summary>The velocity to move with in this step; starts as the velocity after the last step.</summary>
    void UpdateMotorVelocity(ref Vector3 velocity, float deltaTime);

    /// <summary>A solid collider met while moving (each once per step).</summary>
    void OnMotorHit(in MotorHit hit) { }

    /// <summary>The ground has been probed after the move.</summary>
    void AfterMotorGrounding(float deltaTime) { }

    void AfterMotorUpdate(float deltaTime);

    /// <summary>False makes the motor pass through the collider.</summary>
    bool CanMotorCollideWith(Collider collider) => true;
}

/// <summary>A collider the motor ran into: where, the surface normal there, and whether it is ground it could stand on.</summary>
public readonly struct MotorHit
{
    public MotorHit(Collider collider, Vector3 point, Vector3 normal, bool isStableGround)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        IsStableGround = isStableGround;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public bool IsStableGround { get; }
}
