/*
 * Turns the engine's enabled trails and particle emitters into textured quads sent through Rlgl's
 * immediate mode. Draw works out the camera's axes once, then passes the visible trails to
 * DrawTrail and after them the visible emitters to DrawEmitter. Both share the two textures that
 * Init uploads and Dispose frees; outside that span Draw does nothing. Engine positions and
 * velocities go through ToRaylib before any geometry is computed, so the vector maths is in the
 * same right-handed space as the camera.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Particles;
using Raylib_cs;
using EColor = Engine.Maths.Color;

namespace Desktop.Presentation;

/// <summary>
/// Draws the live particles (camera-facing soft dots, or streaks along their motion) and the trails
/// (camera-facing ribbons), after the opaque world, inside the host's 3D mode with the same camera.
/// Call <see cref="Init"/> once the window is open.
/// </summary>
public sealed class ParticlesDrawPass : IDisposable
{
    private Texture2D _dot;
    /// <summary>
    /// A single white pixel, so a ribbon shows its vertex colours unchanged.
    /// </summary>
    private Texture2D _white;
    private bool _ready;

    /// <summary>After the opaque world, before the UI.</summary>
    public int Order => 500;

    public void Init()
    {
        // A repeated call would otherwise upload new textures and lose the handles of the old
        // ones.
        if (_ready) return;
        // The rim is transparent white, not transparent black, so filtering does not darken the
        // edge of the dot.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        _white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        _ready = true;
    }

    /// <summary>Draws what the camera's layer mask lets through; the host has begun 3D mode with this camera.</summary>
    public void Draw(Camera3D camera, int cullingMask = Layers.AllMask)
    {
        if (!_ready) return;
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        // Recomputed because camera.Up need not be perpendicular to the view; right and forward
        // are perpendicular unit vectors, so the result already has length 1.
        var up = Vector3.Cross(right, forward);

        Rlgl.DisableBackfaceCulling();
        // Translucent quads that wrote depth would hide others drawn later behind them.
        Rlgl.DisableDepthMask();
        // Indexed: walking the read-only lists with foreach would box an enumerator each frame.
        var trails = TrailRenderer.AllEnabled;
        for (int i = 0; i < trails.Count; i++)
        {
            var trail = trails[i];
            if (trail.IsActiveAndEnabled && Layers.Contains(cullingMask, trail.SceneObject.Layer)) DrawTrail(trail, camera.Position);
        }
        // With no depth written, order decides what blends on top: particles go over the ribbons.
        var emitters = ParticleEmitter.AllEnabled;
        for (int i = 0; i < emitters.Count; i++)
        {
            var emitter = emitters[i];
            if (emitter.IsActiveAndEnabled && emitter.ParticleCount > 0 && Layers.Contains(cullingMask, emitter.SceneObject.Layer))
                DrawEmitter(emitter, forward, right, up);
        }
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawEmitter(ParticleEmitter emitter, Vector3 forward, Vector3 right, Vector3 up)
    {
        Raylib.BeginBlendMode(emitter.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly var p in emitter.Particles)
        {
            var c = ToRaylib(emitter.WorldPosition(p));
            float half = p.StartSize * 0.5f;
            Vector3 a = right * half, b = up * half;
            if (emitter.RenderMode == ParticleRenderMode.Stretched)
            {
                var v = ToRaylib(emitter.WorldVelocity(p));
                // Removing the part along the view leaves the motion as seen on screen. A particle
                // flying almost straight at or away from the camera has no usable direction and
                // stays a round dot.
                var along = v - Vector3.Dot(v, forward) * forward;
                if (along.LengthSquared() > 1e-8f)
                {
                    var axis = Vector3.Normalize(along);
                    // The stretch uses the full speed, not the on-screen part. Size 0.2, speed 5
                    // and stretch 0.1 give 0.1 + 5 * 0.1 * 0.5 = 0.35, a streak 0.7 long and 0.2
                    // wide.
                    a = axis * (half + v.Length() * emitter.VelocityStretch * 0.5f);
                    b = Vector3.Normalize(Vector3.Cross(axis, forward)) * half;
                }
            }
            Color(emitter.CurrentColor(p));
            Rlgl.TexCoord2f(0f, 0f); Vertex(c - a + b);
            Rlgl.TexCoord2f(0f, 1f); Vertex(c - a - b);
            Rlgl.TexCoord2f(1f, 1f); Vertex(c + a - b);
            Rlgl.TexCoord2f(1f, 0f); Vertex(c + a + b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    private void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        var points = trail.Points;
        if (points.Count < 2) return;
        float now = (float)Runtime.Current.Clock.TimeSinceStartDouble;
        Raylib.BeginBlendMode(trail.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_white.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Vector3 Side(int i)
        {
            var p = ToRaylib(points[i].Position);
            // The tangent spans both neighbours, clamped at the ends: of five points, index 2 uses
            // 3 minus 1 and index 0 uses 1 minus 0.
            var tangent = ToRaylib(points[Math.Min(i + 1, points.Count - 1)].Position) - ToRaylib(points[Math.Max(i - 1, 0)].Position);
            var side = Vector3.Cross(tangent, eye - p);
            float age = trail.AgeOf(points[i], now);
            // Coinciding points, or a trail running straight at the eye, give no side direction;
            // zero pinches the ribbon there instead of normalising to NaN.
            return side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * (trail.WidthAt(age) * 0.5f) : Vector3.Zero;
        }
        var previousSide = Side(0);
        for (int i = 0; i < points.Count - 1; i++)
        {
            var nextSide = Side(i + 1);
            var p0 = ToRaylib(points[i].Position);
            var p1 = ToRaylib(points[i + 1].Position);
            var c0 = trail.ColorAt(trail.AgeOf(points[i], now));
            var c1 = trail.ColorAt(trail.AgeOf(points[i + 1], now));
            Rlgl.TexCoord2f(0f, 0f);
            Color(c0); Vertex(p0 - previousSide);
            Color(c0); Vertex(p0 + previousSide);
            Color(c1); Vertex(p1 + nextSide);
            Color(c1); Vertex(p1 - nextSide);
            // Neighbouring quads share this edge, so the ribbon has no cracks at its joints.
            previousSide = nextSide;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
    }

    // Our world is left-handed (+z forward); Raylib's is right-handed: z flips sign on the way over.
    private static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    private static void Color(EColor c) => Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Clamped before the cast, which would wrap: 1.2 gives 306 and ends as 255, not 50.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadTexture(_white);
        // Makes a second Dispose harmless and lets Init load the textures again.
        _ready = false;
    }
}
