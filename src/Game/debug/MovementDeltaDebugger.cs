/*
 * Samples a position once per frame and compares it with the previous sample, logging the rate and
 * testing the distance.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>Logs how far a tracked object moves each frame and warns of jumps bigger than a threshold.</summary>
public class MovementDeltaDebugger : Component
{
    public Transform? objectToTrack;
    public Vector3 previousPosition;
    public float deltaThreshold = 0.1f;
    private bool _hasPrevious;

    protected override void OnFrame()
    {
        if (objectToTrack == null) return;
        var position = objectToTrack.Position;
        // The first sample is compared with itself, so it reads 0 instead of a false jump.
        if (!_hasPrevious)
        {
            previousPosition = position;
            _hasPrevious = true;
        }
        float moved = Vector3.Distance(position, previousPosition);
        float dt = Time.DeltaTime;
        // The logged value is distance per second, but the threshold tests plain distance: 0.05
        // moved in 0.01 s logs 5 without a warning at 0.1.
        float delta = dt > 0f ? moved / dt : 0f;
        long frame = Time.FrameCount;
        var c = CultureInfo.InvariantCulture;
        Log.Info(string.Format(c, "Frame: {0}, Delta: {1}, Position: {2}", frame, delta, position));
        if (moved > deltaThreshold) Log.Warning(string.Format(c, "Potential jitter detected! Frame: {0}, Delta: {1}", frame, delta));
        previousPosition = position;
    }
}
