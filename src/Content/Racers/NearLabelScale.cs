using System.Numerics;
using Engine.Rendering;
using Engine.Core;

/// <summary>
/// Shrinks a world-space label as it comes closer to the camera than <see cref="FullSizeDistance"/>, so a bot
/// passing right beside the view keeps a name tag of readable size instead of one that fills the screen.
/// </summary>
public class NearLabelScale : Component
{
    public float FullSizeDistance = 5f;

    private Vector3 _baseScale;

    protected override void OnCreated() => _baseScale = Transform.LocalScale;

    protected override void OnLateFrame()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        float distance = Vector3.Distance(camera.Transform.Position, Transform.Position);
        Transform.LocalScale = _baseScale * ScaleAt(distance, FullSizeDistance);
    }

    /// <summary>1 at or beyond the full-size distance, in proportion to the distance nearer than that.</summary>
    public static float ScaleAt(float distance, float fullSizeDistance) =>
        fullSizeDistance <= 0f ? 1f : Math.Clamp(distance / fullSizeDistance, 0.05f, 1f);
}
