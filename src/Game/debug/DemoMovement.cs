/*
 * Integrates a velocity every frame: input along the object's own axes adds to it, drag shrinks
 * it, and the position follows.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;

/// <summary>A free-flying mover for effect demos: arrows or WASD across, left Shift forward, Space back.</summary>
public class DemoMovement : Component
{
    public float Acceleration = 20f;
    public Vector3 Speed;

    protected override void OnFrame()
    {
        var t = Transform;
        var input = t.Right * Input.GetAxis("Horizontal") + t.Up * Input.GetAxis("Vertical");
        if (Input.GetKey(Key.LeftShift)) input += t.Forward;
        if (Input.GetKey(Key.Space)) input -= t.Forward;
        float dt = Time.DeltaTime;
        // Drag as a power of the frame time, so it doesn't depend on frame rate: without input,
        // 0.4 of the speed is left after one second.
        Speed *= MathF.Pow(0.4f, dt);
        Speed += input * Acceleration * dt;
        t.Position += Speed * dt;
        Log.Info("speed: " + Speed.ToString("G", CultureInfo.InvariantCulture));
    }
}
