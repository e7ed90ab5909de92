/*
 * Turns the visuals gathered by CollectVisuals into the frame's draw commands. BuildDrawList lays
 * out, collects, then fills each command either with a text run through BuildText or with mesh
 * vertices mapped from local space to world, to screen, and through any pressed scale. A command
 * is rented before its content is known to be visible; it joins Commands once complete, or goes
 * back through Return, which undoes just the latest rental. _visuals and _mesh are shared scratch,
 * overwritten by the next use.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;

namespace Engine.UI;

/// <summary>The draw list the host draws: every visible graphic, in order, as coloured, textured and text commands.</summary>
public sealed partial class UiSystem
{
    /// <summary>Lays out and lists what to draw this frame, back to front, in screen pixels (y up).</summary>
    public UiDrawList BuildDrawList(int screenWidth, int screenHeight) =>
        BuildDrawList(screenWidth, screenHeight, new UiDrawList(screenWidth, screenHeight));

    /// <summary>Builds this frame's list into <paramref name="reuse"/>, whose commands from the last frame are
    /// reused: a host that draws every frame keeps one list and allocates nothing for it.</summary>
    public UiDrawList BuildDrawList(int screenWidth, int screenHeight, UiDrawList reuse)
    {
        // Layout comes first because collecting reads laid-out rectangles for clips and press
        // centres.
        UpdateLayout(screenWidth, screenHeight);
        CollectVisuals();
        var list = reuse;
        // Rewinds the list's pools, so commands and vertices from its last build are overwritten:
        // the host must be done with them by now.
        list.Reset(screenWidth, screenHeight);
        foreach (var v in _visuals)
        {
            var g = v.Graphic;
            var tint = Multiply(g.Color, g.Tint);
            // Group alpha, colour alpha and tint alpha multiply: 0.5, 0.8 and 0.5 give 0.2. At
            // zero the graphic costs no mesh and no command.
            float alpha = v.Alpha * tint.A;
            if (alpha <= 0f) continue;
            var rt = g.Rect;
            var m = rt.LocalToWorld;
            if (g is Text text)
            {
                if (string.IsNullOrEmpty(text.Value)) continue;
                var textCommand = list.Rent(g, v.Clip);
                if (BuildText(list.RentText(textCommand), text, v, m, tint, alpha)) list.Commands.Add(textCommand);
                else list.Return();
                continue;
            }
            _mesh.Clear();
            g.PopulateMesh(_mesh);
            if (_mesh.Vertices.Count == 0) continue;
            var command = list.Rent(g, v.Clip);
            var vertices = list.RentVertices(command, _mesh.Vertices.Count);
            bool visible = true;
            foreach (var vert in _mesh.Vertices)
            {
                var world = Vector3.Transform(new Vector3(vert.Position, 0f), m);
                // One vertex the canvas can't show drops the whole graphic; triangles are not cut.
                if (!v.Canvas.IsVisible(world)) { visible = false; break; }
                var screen = v.Canvas.WorldToScreen(world);
                // Press centres are in screen pixels, so this must follow the projection.
                if (v.Press is not null) screen = v.Press.Apply(screen);
                // Starts from the mesh's own vertex colour, so g.Color is not multiplied in here
                // as it is in tint.
                var c = Multiply(vert.Color, g.Tint);
                c.A *= v.Alpha;
                vertices.Add(new UiVertex(screen, vert.Uv, c));
            }
            if (!visible)
            {
                list.Return();
                continue;
            }
            switch (g)
            {
                case Image image: command.Sprite = image.Sprite ?? ""; break;
                case RawImage raw:
                    command.TextureName = raw.TextureName ?? "";
                    command.Texture = raw.Texture;
                    break;
            }
            list.Commands.Add(command);
        }
        return list;
    }

    /// <summary>
    /// Fills a freshly reset run. On false the run may hold some lines already, so the caller must
    /// give it back.
    /// </summary>
    private static bool BuildText(TextRun run, Text text, in Visual v, Matrix4x4 m, Color tint, float alpha)
    {
        float fontSize = text.LaidOut(out var lines);
        float lineHeight = text.LineHeightAt(fontSize);
        foreach (var line in lines)
        {
            var worldTop = Vector3.Transform(new Vector3(line.TopLeft, 0f), m);
            if (!v.Canvas.IsVisible(worldTop)) return false;
            var worldBelow = Vector3.Transform(new Vector3(line.TopLeft.X, line.TopLeft.Y - lineHeight, 0f), m);
            var top = v.Canvas.WorldToScreen(worldTop);
            var below = v.Canvas.WorldToScreen(worldBelow);
            // Measures one line height on screen: 20 units that cover 30 pixels give 1.5. The
            // floor avoids dividing by zero for a zero line height.
            float scale = Vector2.Distance(top, below) / MathF.Max(lineHeight, 1e-6f);
            if (v.Press is not null)
            {
                top = v.Press.Apply(top);
                scale *= v.Press.TotalScale();
            }
            run.Scale = scale;
            run.Lines.Add(new TextRunLine(line.Text, top, line.Width * scale));
        }
        // The run has one scale, set by the last line, and it sizes the font, outline and shadow;
        // each width used its own line's scale. With no lines it stays at the 1 that Reset gave
        // it.
        run.FontSize = fontSize * run.Scale;
        run.LineHeight = lineHeight * run.Scale;
        var baseColor = tint.WithAlpha(alpha);
        if (text.UseGradient)
        {
            run.TopLeft = Multiply(baseColor, text.GradientTopLeft);
            run.TopRight = Multiply(baseColor, text.GradientTopRight);
            run.BottomLeft = Multiply(baseColor, text.GradientBottomLeft);
            run.BottomRight = Multiply(baseColor, text.GradientBottomRight);
        }
        else
        {
            run.TopLeft = run.TopRight = run.BottomLeft = run.BottomRight = baseColor;
        }
        if (text.Outline && text.OutlineWidth > 0f)
        {
            run.Outline = true;
            // Outline and shadow fade with the text but keep their own hue, untouched by the tint.
            run.OutlineColor = text.OutlineColor.WithAlpha(text.OutlineColor.A * alpha);
            run.OutlineWidth = text.OutlineWidth * run.Scale;
        }
        if (text.Shadow)
        {
            run.Shadow = true;
            run.ShadowColor = text.ShadowColor.WithAlpha(text.ShadowColor.A * alpha);
            run.ShadowOffset = text.ShadowOffset * run.Scale;
        }
        return true;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
