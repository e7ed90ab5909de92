using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>The IK pass: goals set by the receivers each step, solved on the chains after the pose is written.</summary>
public partial class Animator
{
    // IK goals, valid during the IK pass of the current step.

    public void SetIKChain(IKGoal goal, Transform upper, Transform lower, Transform end, Vector3 bendHint) =>
        _chains[(int)goal] = new IKChain(upper, lower, end, bendHint);

    public IKChain? GetIKChain(IKGoal goal) => _chains[(int)goal];

    public void SetIKPosition(IKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(IKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(IKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Mathx.Clamp01(weight);
    public void SetIKRotationWeight(IKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Mathx.Clamp01(weight);
    public Vector3 GetIKPosition(IKGoal goal) => _goals[(int)goal].Position;
    public Quaternion GetIKRotation(IKGoal goal) => _goals[(int)goal].Rotation;
    public float GetIKPositionWeight(IKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(IKGoal goal) => _goals[(int)goal].RotationWeight;

    private List<IAnimatorIKReceiver> _ikReceivers = new();
    // The receivers among the object's components, found again only when its components change.
    private List<(IAnimatorIKReceiver Receiver, Component Component)> _ikFound = new();
    private SceneObject? _ikFoundOn;
    private int _ikFoundVersion;

    /// <summary>A clone finds its own receivers, in lists of its own.</summary>
    private void ForgetReceivers()
    {
        _ikReceivers = new List<IAnimatorIKReceiver>();
        _ikFound = new List<(IAnimatorIKReceiver, Component)>();
        _ikFoundOn = null;
    }

    private void RunIK()
    {
        bool any = false;
        foreach (var l in _layers) any |= l.Definition.IKPass;
        if (!any) return;

        for (int g = 0; g < _goals.Length; g++) _goals[g] = new GoalState { Rotation = Quaternion.Identity };
        // The receivers as they stand now, in a kept list (this runs every frame).
        var owner = SceneObject;
        if (!ReferenceEquals(_ikFoundOn, owner) || _ikFoundVersion != owner.ComponentsVersion)
        {
            _ikFound.Clear();
            foreach (var c in owner.Components)
                if (c is IAnimatorIKReceiver r) _ikFound.Add((r, c));
            _ikFoundOn = owner;
            _ikFoundVersion = owner.ComponentsVersion;
        }
        var receivers = _ikReceivers;
        receivers.Clear();
        foreach (var (r, c) in _ikFound)
            if (!c.IsDestroyed) receivers.Add(r);
        for (int i = 0; i < _layers.Length; i++)
        {
            if (!_layers[i].Definition.IKPass) continue;
            foreach (var r in receivers)
            {
                try { r.OnAnimatorIK(this, i); }
                catch (Exception e) { Log.Error($"IK pass of {r.GetType().Name} on '{SceneObject.Name}' failed: {e}"); }
            }
        }

        for (int g = 0; g < _goals.Length; g++)
        {
            var goal = _goals[g];
            var chain = _chains[g];
            if (chain is null || (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f)) continue;
            if (chain.Upper == null || chain.Lower == null || chain.End == null) continue;
            TwoBoneIK.Solve(chain.Upper, chain.Lower, chain.End, goal.Position, goal.Rotation,
                goal.PositionWeight, goal.RotationWeight, Transform.TransformDirection(chain.BendHint));
        }
    }
}
