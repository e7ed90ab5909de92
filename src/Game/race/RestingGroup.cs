using System.Numerics;
using Engine.Core;

/// <summary>
/// A group of still members, its children, whose per-frame calls would do nothing while what they wait for (the
/// camera, the player) is farther from the whole group than any of them minds: they sleep then, and the group wakes
/// them before their turn on the frame it may have come near.
/// </summary>
public abstract class RestingGroup<T> : Component where T : Component
{
    protected readonly List<T> Members = new();
    // A sphere round the members that count, worked out again when the group moves. Members only ever stop counting
    // (collected, gone), and a sphere round more of them still holds the ones left.
    private Vector3 _centre;
    private float _reach;
    private int _boundsVersion = int.MinValue;
    private bool _resting;
    // Far above float error at several kilometres from the origin.
    private const float Margin = 1f;

    /// <summary>Where what the members wait for is this frame; none, and they are never far.</summary>
    protected abstract Vector3? Watcher();

    /// <summary>How near the watcher must come before this member's frame does anything, m.</summary>
    protected abstract float Reach(T member);

    /// <summary>Whether the group still minds this member (it is in the bounds and rests with the group).</summary>
    protected virtual bool Counts(T member) => true;

    /// <summary>The group sees the member far (its frame would do nothing) or, not far, it may have come near.</summary>
    protected abstract void SetFar(T member, bool far);

    /// <summary>A member found among the children, at its child index.</summary>
    protected virtual void Joined(T member, int index) { }

    protected override void OnCreated()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var member = children[i].SceneObject.GetComponent<T>();
            if (member == null) continue;
            Joined(member, i);
            Members.Add(member);
        }
    }

    protected override void OnFrame()
    {
        if (Members.Count == 0) return;
        if (Transform.Version != _boundsVersion) MeasureBounds();
        bool far = Watcher() is { } watcher && Vector3.Distance(watcher, _centre) > _reach + Margin;
        if (far == _resting) return;
        _resting = far;
        for (int i = 0; i < Members.Count; i++)
        {
            var member = Members[i];
            if (member == null || !Counts(member)) continue;
            SetFar(member, far);
        }
    }

    // The reach is the farthest any member stands from the centre plus the farthest any of them minds.
    private void MeasureBounds()
    {
        _boundsVersion = Transform.Version;
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var member in Members)
        {
            if (member == null || !Counts(member)) continue;
            sum += member.Transform.Position;
            count++;
        }
        _centre = count > 0 ? sum / count : Transform.Position;
        float stand = 0f, minds = 0f;
        foreach (var member in Members)
        {
            if (member == null || !Counts(member)) continue;
            stand = MathF.Max(stand, Vector3.Distance(_centre, member.Transform.Position));
            minds = MathF.Max(minds, Reach(member));
        }
        _reach = stand + minds;
    }

    // Not minding them any more, the group leaves its members to look for themselves.
    protected override void OnDisabled() => WakeAll();

    protected override void OnDestroyed() => WakeAll();

    private void WakeAll()
    {
        _resting = false;
        foreach (var member in Members)
            if (member != null) SetFar(member, false);
    }
}
