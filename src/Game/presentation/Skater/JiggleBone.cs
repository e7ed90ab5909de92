using System.Numerics;
using Engine.Core;
using Engine.Maths;

/// <summary>
/// A bone that swings what hangs on it: its centre of mass trails the bone's motion on a damped spring, and the
/// bone turns toward it. With noise on it also shakes a little, as a charm on a fast board does.
/// </summary>
public class JiggleBone : Component
{
    /// <summary>In the bone's own space, where it hangs at rest.</summary>
    public Vector3 CenterOfMass = new(0f, -0.08f, 0f);
    public float Stiffness = 60f;
    public float Damping = 6f;
    public bool Noise;
    public float NoiseAmount = 0.03f;
    public float NoiseFrequency = 9f;

    private Quaternion _restLocal = Quaternion.Identity;
    private Vector3 _tip;
    private Vector3 _velocity;
    private bool _started;

    protected override void OnFirstFrame() => _restLocal = Transform.LocalRotation;

    protected override void OnLateFrame()
    {
        float dt = Time.DeltaTime;
        var parent = Transform.Parent;
        var restRotation = parent != null ? parent.Rotation * _restLocal : _restLocal;
        float length = CenterOfMass.Length();
        if (length < 1e-4f || dt <= 0f) return;
        var restTip = Transform.Position + Vector3.Transform(CenterOfMass, restRotation);
        if (!_started)
        {
            _tip = restTip;
            _started = true;
        }
        var goal = restTip;
        if (Noise)
        {
            float t = Time.TimeSinceStart * NoiseFrequency;
            goal += new Vector3(Noise1(t, 0f), Noise1(t, 5.3f) * 0.5f, Noise1(t, 11.7f)) * NoiseAmount;
        }
        _velocity += (goal - _tip) * (Stiffness * dt);
        _velocity *= MathF.Exp(-Damping * dt);
        _tip += _velocity * dt;
        var arm = Vec.Normalize(_tip - Transform.Position);
        _tip = Transform.Position + arm * length;
        var restArm = Vec.Normalize(Vector3.Transform(CenterOfMass, restRotation));
        Transform.Rotation = Quat.FromToRotation(restArm, arm) * restRotation;
    }

    private static float Noise1(float t, float seed) => Engine.Maths.Noise.Perlin(t, seed) * 2f - 1f;
}
