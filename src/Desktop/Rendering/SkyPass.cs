using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Clears the frame: the camera's solid colour, or its sky gradient from the top of the screen down to the horizon.</summary>
public sealed class SkyPass : IDrawPass
{
    private static readonly Color NoCamera = new(24, 26, 30, 255);

    public int Order => DrawOrder.Sky;

    public void Draw(FrameContext frame)
    {
        var camera = frame.Camera;
        if (camera is null)
        {
            Raylib.ClearBackground(NoCamera);
            return;
        }
        if (camera.Clear == CameraClear.SolidColor)
        {
            Raylib.ClearBackground(ColorConvert.ToRaylib(camera.ClearColor));
            return;
        }
        var horizon = ColorConvert.ToRaylib(camera.HorizonColor);
        Raylib.ClearBackground(horizon);
        int horizonY = HorizonFromTop(camera, frame.Height);
        if (horizonY > 0) Raylib.DrawRectangleGradientV(0, 0, frame.Width, horizonY, ColorConvert.ToRaylib(camera.ClearColor), horizon);
    }

    /// <summary>Pixel row of the horizon straight ahead, from the top; the whole height when it is off the bottom.</summary>
    private static int HorizonFromTop(Camera camera, int height)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-8f) return forward.Y < 0 ? 0 : height;
        var local = t.InverseTransformDirection(Vector3.Normalize(level));
        if (local.Z <= 1e-4f) return height;
        float halfFov = camera.FieldOfView * MathF.PI / 360f;
        float ndcY = local.Y / (local.Z * MathF.Tan(halfFov));
        return (int)Math.Clamp((1f - ndcY) * 0.5f * height, 0f, height);
    }

    public void Dispose() { }
}
