using Desktop.Ui;
using Engine.Core;
using Raylib_cs;

namespace Tools;

/// <summary>Steps a runtime frame by frame and draws only its canvases, with a screenshot after the last frame.</summary>
internal static class UiFrames
{
    public const float Frame = 1f / 60f;

    public static void Run(Runtime runtime, UiDrawPass pass, int width, int height, Color clear, int frames, string? shotPath = null)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(Frame);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            pass.Draw(runtime, width, height);
            if (shotPath is not null && i == frames - 1) Screenshot.Save(shotPath);
            Raylib.EndDrawing();
        }
    }
}
