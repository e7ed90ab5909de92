using System.Numerics;
using Engine.Core;

/// <summary>What every traffic spawner does to make one car or wagon from its template.</summary>
internal static class TrafficSpawn
{
    /// <summary>
    /// A copy of the template at a point, unturned, under the spawner, with its deactivator off and switched on.
    /// The copy's own root is what its mover places, so each one moves by itself.
    /// </summary>
    public static T? Create<T>(SceneObject? template, Transform parent, Vector3 at) where T : MovingObject
    {
        var copy = Prepare(template, parent, out T? mover);
        if (copy == null) return null;
        copy.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        copy.SetActive(true);
        return mover;
    }

    /// <summary>A copy as <see cref="Create{T}"/> makes it, but still switched off as templates are kept, so it can wait in a pool.</summary>
    public static SceneObject? Prepare<T>(SceneObject? template, Transform parent, out T? mover) where T : MovingObject
    {
        mover = null;
        if (template == null) return null;
        var copy = Templates.Instantiate(template, parent);
        var deactivator = copy.GetComponentInChildren<ObjectDeactivator>(includeInactive: true);
        if (deactivator != null) deactivator.Enabled = false;
        mover = copy.GetComponentInChildren<T>(includeInactive: true);
        if (mover != null) mover.RootPoint = copy.Transform;
        return copy;
    }

    /// <summary>Whether a mover has reached the end of its spline in its own direction of travel.</summary>
    public static bool AtEnd(MovingObject mover)
    {
        if (mover.Spline == null) return false;
        float length = mover.Spline.Length;
        float tolerance = 1e-6f * MathF.Max(1f, length);
        return mover.ReverseMovementFactor < 0 ? mover.CurrentDistance <= tolerance : mover.CurrentDistance >= length - tolerance;
    }

    /// <summary>Back to the start of its spline in its own direction of travel.</summary>
    public static void Restart(MovingObject mover)
    {
        if (mover.Spline == null) return;
        mover.CurrentDistance = mover.ReverseMovementFactor < 0 ? mover.Spline.Length : 0f;
    }

    /// <summary>
    /// Recycles the mover at the index once it reaches its end, in spawning order; a destroyed one is skipped.
    /// Returns the next index.
    /// </summary>
    public static int Recycle<T>(List<T> movers, int index) where T : MovingObject
    {
        if (movers.Count == 0) return 0;
        index %= movers.Count;
        var mover = movers[index];
        if (mover == null)
            return (index + 1) % movers.Count;
        if (!AtEnd(mover)) return index;
        Restart(mover);
        return (index + 1) % movers.Count;
    }
}
