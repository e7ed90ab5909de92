using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;

/// <summary>A layout tool: stands every grandchild of its object on the ground below it, tilted to the ground's slope.</summary>
public class GroundCorrector : Component
{
    public float _checkGroundDistance = 1.5f;
    public float _startHitY = 1f;
    public int _groundLayer = Layers.AllMask;

    public void CorrectByGround()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var grandchild in child.Children.ToArray())
            {
                Vector3 position = grandchild.Position;
                Vector3 normal = grandchild.Up; // a miss leaves the tilt as it is
                if (PhysicsQuery.Raycast(position + Vec.Up * _startHitY, -Vec.Up, out var hit, _checkGroundDistance, _groundLayer)
                    && !hit.Transform.IsChildOf(Transform))
                {
                    position.Y = hit.Point.Y;
                    normal = hit.Normal;
                }
                grandchild.Position = position;
                grandchild.Rotation = Quat.FromToRotation(grandchild.Up, normal) * grandchild.Rotation;
            }
        }
    }
}
