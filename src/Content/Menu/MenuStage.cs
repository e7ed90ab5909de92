/*
 * Builds a UI picture together with the 3D stage and camera that fill it, linked through a
 * viewport component. Stage and camera hang under the picture's own object, so they belong to its
 * hierarchy. Callers get the parts back and put their models under the returned stage transform.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using static ResultsUi;
using Camera = Engine.Rendering.Camera;

/// <summary>A 3D stage filmed into a picture of a menu screen, on the preview layer, far from the level.</summary>
internal static class MenuStage
{
    /// <summary>
    /// Stage is the transform of the content object, which also parents the camera.
    /// </summary>
    public readonly record struct StageParts(RectTransform Picture, Transform Stage, Camera Camera, Image3DViewport Viewport);

    public static StageParts Build(string name, RectTransform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector3 contentPosition,
        Vector3 eye, Vector3 lookAt, float fieldOfView, int textureWidth = 768)
    {
        var rt = Placed(name, parent, anchor, position, size);
        var picture = rt.SceneObject.Add(new RawImage { Color = Color.White, TouchTarget = false });
        var content = new SceneObject(name + " Stage", rt);
        var stage = content.Add(new Image3DViewportContent());
        var cameraObject = new SceneObject(name + " Camera", content.Transform);
        cameraObject.Transform.LocalPosition = eye;
        // Both points are in stage space and must differ: eye (0, 1, -3) and lookAt (0, 0, 0) give
        // the direction (0, -1, 3).
        cameraObject.Transform.LocalRotation = Quat.LookRotation(lookAt - eye);
        // Fog starts at 80, beyond the far clip of 20, so it never tints the models.
        var camera = cameraObject.Add(new Camera
        {
            FieldOfView = fieldOfView,
            NearClip = 0.05f,
            FarClip = 20f,
            Depth = -100f,
            Clear = CameraClear.SolidColor,
            ClearColor = Color.Clear,
            FogStart = 80f,
            FogEnd = 100f,
            CullingMask = Layers.MaskOf(ItemPreviews.PreviewLayerIndex),
        });
        var viewport = rt.SceneObject.Add(new Image3DViewport
        {
            Viewport = picture,
            Resolution = (textureWidth, textureWidth),
            HeightByViewportAspect = true,
            RenderSource = camera,
            ContentRoot = stage,
            ContentPosition = contentPosition,
        });
        // The two refer to each other, so this link waits until the viewport exists.
        stage.Owner = viewport;
        // The camera's mask admits only this layer, so models added later need it too.
        content.Layer = ItemPreviews.PreviewLayerIndex;
        cameraObject.Layer = ItemPreviews.PreviewLayerIndex;
        return new StageParts(rt, content.Transform, camera, viewport);
    }
}
