using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;

/// <summary>A charm model: the point it hangs by and its centre of mass.</summary>
public class CharmObject : Component
{
    public Transform? ConnectPoint;
    /// <summary>Its centre of mass; this transform when unset.</summary>
    public Transform? COM;

    public Transform GetCOM => COM != null ? COM : Transform;

    /// <summary>Hangs the charm on a place: its connect point on the place's origin, in the place's axes.</summary>
    public void Configurate(Transform place)
    {
        Transform.SetParent(place, keepWorldPose: false);
        var connectRotation = ConnectPoint != null ? ConnectPoint.LocalRotation : Quaternion.Identity;
        var connectPosition = ConnectPoint != null ? ConnectPoint.LocalPosition : Vector3.Zero;
        var rotation = Quat.Inverse(connectRotation);
        Transform.LocalRotation = rotation;
        Transform.LocalPosition = Vector3.Transform(-connectPosition, rotation);
    }
}

/// <summary>Where a charm hangs on the skater, on a jiggle bone that swings it.</summary>
public class CharmPoint : Component
{
    public Transform? Place;
    public JiggleBone? GetJoint;
    public SceneObject? _currentCharm;
    public SceneObject? _charm;

    protected override void OnFirstFrame() => AttachCharm(_currentCharm);

    /// <summary>Hangs a charm (or none, which hides the point).</summary>
    public void AttachCharm(SceneObject? charm)
    {
        _charm = charm;
        SceneObject.SetActive(charm != null);
        if (charm == null) return;
        var c = charm.GetComponent<CharmObject>();
        if (c == null)
        {
            Log.Info("CharmObject component not exist");
            return;
        }
        var place = Place != null ? Place : Transform;
        c.Configurate(place);
        if (GetJoint != null) GetJoint.CenterOfMass = place.InverseTransformPoint(c.GetCOM.Position);
    }

    public void RemoveCharm()
    {
        SceneObject.SetActive(false);
        if (_charm != null) Destroy(_charm);
        _charm = null;
    }

    protected override void OnDestroyed()
    {
        if (_charm != null) Destroy(_charm);
    }
}

/// <summary>Lets the charm's jiggle bone shake only while the player races fast.</summary>
public class JiggleCharmActivator : Component
{
    public float _minSpeedForNoise = 10f;
    public KinematicSkater? _skater;
    public JiggleBone? _jiggle;

    protected override void OnFirstFrame()
    {
        var player = LevelManager.Instance != null ? LevelManager.Instance.GetPlayer : null;
        if (player != null) _skater = player.Movement;
        if (_jiggle == null) _jiggle = GetComponent<JiggleBone>();
    }

    protected override void OnFrame()
    {
        if (_skater != null && _jiggle != null) _jiggle.Noise = _skater.TargetSpeed >= _minSpeedForNoise;
    }
}
