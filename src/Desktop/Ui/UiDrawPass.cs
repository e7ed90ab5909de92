using System.Numerics;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using EColor = Engine.Maths.Color;

namespace Desktop.Ui;

/// <summary>
/// Draws the runtime's UI canvases over the frame: call Draw between BeginDrawing and EndDrawing,
/// after the 3D view (outside any 3D mode). Creating the pass loads the font and makes it the
/// engine's text measurer, so a window must be open first. Sprites are painted on first use.
/// </summary>
public sealed class UiDrawPass : Desktop.Rendering.IDrawPass
{
    /// <summary>Drawn after the world and its effects.</summary>
    public const int DefaultOrder = Desktop.Rendering.DrawOrder.Overlay;

    private Engine.Maths.Rect? _clip;
    private int _screenHeight;
    private long _frame;

    public UiDrawPass(string? fontPath = null)
    {
        Fonts = UiFonts.Load(fontPath);
        TextLayout.Measurer = Fonts;
        Sprites = new SpriteTextures();
    }

    public int Order { get; init; } = DefaultOrder;
    public UiFonts Fonts { get; }
    public SpriteTextures Sprites { get; }

    /// <summary>Finds the texture a raw image names; unresolved raw images are not drawn.</summary>
    public Func<string, Texture2D?>? ResolveTextureName { get; set; }

    /// <summary>Finds the texture behind a texture object (a camera's render target).</summary>
    public Func<IUiTexture, Texture2D?>? ResolveTexture { get; set; }

    // Built again every frame into the same list, so its commands are reused; a race screen at its busiest (the HUD,
    // popups, the finish) fits the room made up front.
    private UiDrawList? _list;
    private const int RoomForCommands = 96;

    public void Draw(Desktop.Rendering.FrameContext frame) => Draw(frame.Runtime, frame.Width, frame.Height);

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        _list ??= new UiDrawList(screenWidth, screenHeight, RoomForCommands);
        Draw(UiSystem.For(runtime).BuildDrawList(screenWidth, screenHeight, _list));
    }

    public void Draw(UiDrawList list)
    {
        _frame++;
        _screenHeight = list.ScreenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _clip = null;
        foreach (var command in list.Commands)
        {
            SetClip(command.Clip);
            if (command.Text is { } text) DrawText(text);
            else if (command.Vertices is { Count: > 0 } vertices && TextureOf(command) is { } texture)
            {
                bool sprite = command.Source is not RawImage;
                if (!sprite || !TryDrawRing(vertices, texture, Sprites.ClearRadius(command.Sprite)))
                    DrawTriangles(vertices, texture, flipV: command.Texture is Engine.Rendering.RenderTexture);
            }
        }
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D? TextureOf(UiDrawCommand command)
    {
        if (command.Source is RawImage)
        {
            if (command.Texture is { } t) return ResolveTexture?.Invoke(t);
            return string.IsNullOrEmpty(command.TextureName) ? Sprites.Get(Engine.UI.Sprites.Solid) : ResolveTextureName?.Invoke(command.TextureName);
        }
        return Sprites.Get(command.Sprite);
    }

    private void SetClip(Engine.Maths.Rect? clip)
    {
        if (_clip == clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is not { } r) return;
        int x = (int)MathF.Floor(r.XMin);
        int top = (int)MathF.Floor(_screenHeight - r.YMax);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x);
        int h = Math.Max(0, (int)MathF.Ceiling(_screenHeight - r.YMin) - top);
        Raylib.BeginScissorMode(x, top, w, h);
    }

    // Raylib keeps a texture only across quad batches, so each triangle goes out as a quad with its last corner twice.
    // Render targets are stored bottom row first, so their v runs the other way.
    private void DrawTriangles(List<UiVertex> vertices, Texture2D texture, bool flipV)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i + 2 < vertices.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            QuadVertex(vertices[i], flipV);
            QuadVertex(vertices[i + 1], flipV);
            QuadVertex(vertices[i + 2], flipV);
            QuadVertex(vertices[i + 2], flipV);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A sprite with a clear middle, stretched whole over a rectangle larger than its texture (the vignette over the
    /// screen), as the ring round that middle; false to draw its triangles instead. Only when magnified: the linear
    /// filter then reads the full-size texels the clear radius was found from, never a smaller level's.
    /// </summary>
    private bool TryDrawRing(List<UiVertex> vertices, Texture2D texture, float clearRadius)
    {
        if (clearRadius <= 0f || vertices.Count != 6) return false;
        // The simple image's quad: bottom-left, top-left, top-right, then bottom-left, top-right, bottom-right.
        UiVertex bl = vertices[0], tl = vertices[1], tr = vertices[2], br = vertices[5];
        if (bl.Uv != Vector2.Zero || tl.Uv != Vector2.UnitY || tr.Uv != Vector2.One || br.Uv != Vector2.UnitX) return false;
        if (vertices[3].Position != bl.Position || vertices[4].Position != tr.Position) return false;
        if (bl.Color != tl.Color || bl.Color != tr.Color || bl.Color != br.Color) return false;
        if (bl.Position.Y != br.Position.Y || tl.Position.Y != tr.Position.Y || bl.Position.X != tl.Position.X || br.Position.X != tr.Position.X) return false;
        var min = bl.Position;
        var size = tr.Position - bl.Position;
        if (size.X < texture.Width || size.Y < texture.Height) return false;

        var radius = new Vector2(clearRadius / (texture.Width / 2f), clearRadius / (texture.Height / 2f));
        Span<Vector2> corners = stackalloc Vector2[4];
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int q = 0; q < ClearMiddle.QuadCount; q++)
        {
            ClearMiddle.Quad(q, radius, corners);
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                var uv = (corners[k] + Vector2.One) * 0.5f;
                QuadVertex(new UiVertex(min + uv * size, uv, bl.Color), flipV: false);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private void QuadVertex(UiVertex v, bool flipV)
    {
        Rlgl.Color4ub(Byte(v.Color.R), Byte(v.Color.G), Byte(v.Color.B), Byte(v.Color.A));
        Rlgl.TexCoord2f(v.Uv.X, flipV ? v.Uv.Y : 1f - v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, _screenHeight - v.Position.Y);
    }

    private unsafe void DrawText(TextRun run)
    {
        if (run.FontSize < 0.5f) return;
        var font = Fonts.Pick(run.FontSize, out float scale, out int fontIndex);
        if (run.Shadow) DrawRun(run, font, scale, run.ShadowOffset * new Vector2(1f, -1f), run.ShadowColor, solid: true);
        if (run.Outline)
        {
            int steps = run.OutlineWidth > 2.5f ? 16 : 8;
            if (!TryDrawOutline(run, font, fontIndex, scale, steps))
            {
                for (int i = 0; i < steps; i++)
                {
                    float a = i * MathF.Tau / steps;
                    var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * run.OutlineWidth;
                    DrawRun(run, font, scale, offset, run.OutlineColor, solid: true);
                }
            }
        }
        DrawRun(run, font, scale, Vector2.Zero, default, solid: false);
    }

    /// <summary>Draws every glyph as a textured quad; gradient colours are spread over each line's box.</summary>
    private unsafe void DrawRun(TextRun run, Font font, float scale, Vector2 offset, EColor solidColor, bool solid)
    {
        float pad = font.GlyphPadding;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float spacing = Fonts.Spacing(run.FontSize);
        Rlgl.SetTexture(font.Texture.Id);
        foreach (var line in run.Lines)
        {
            float x = line.TopLeft.X + offset.X;
            float top = _screenHeight - line.TopLeft.Y + offset.Y + (run.LineHeight - run.FontSize) / 2f;
            float lineTop = _screenHeight - line.TopLeft.Y;
            float lineWidth = MathF.Max(line.Width, 1f);
            foreach (var rune in line.Text.EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                float advance = UiFonts.Advance(font, index) * scale;
                if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    float x0 = x + (glyph.OffsetX - pad) * scale;
                    float y0 = top + (glyph.OffsetY - pad) * scale;
                    float x1 = x0 + (rec.Width + 2 * pad) * scale;
                    float y1 = y0 + (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / texW, v0 = (rec.Y - pad) / texH;
                    float u1 = (rec.X + rec.Width + pad) / texW, v1 = (rec.Y + rec.Height + pad) / texH;
                    EColor c00, c10, c11, c01;
                    if (solid)
                    {
                        c00 = c10 = c11 = c01 = solidColor;
                    }
                    else
                    {
                        c00 = Corner(run, (x0 - line.TopLeft.X) / lineWidth, (y0 - lineTop) / run.LineHeight);
                        c10 = Corner(run, (x1 - line.TopLeft.X) / lineWidth, (y0 - lineTop) / run.LineHeight);
                        c11 = Corner(run, (x1 - line.TopLeft.X) / lineWidth, (y1 - lineTop) / run.LineHeight);
                        c01 = Corner(run, (x0 - line.TopLeft.X) / lineWidth, (y1 - lineTop) / run.LineHeight);
                    }
                    GlyphQuad(x0, y0, x1, y1, u0, v0, u1, v1, c00, c01, c11, c10);
                }
                x += advance + spacing;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>The outline as one quad a glyph, from the glyphs grown by its width; false to draw offset copies instead.</summary>
    private unsafe bool TryDrawOutline(TextRun run, Font font, int fontIndex, float scale, int steps)
    {
        int half = (int)MathF.Round(run.OutlineWidth / scale * 2f);
        if (half <= 0 || half > 128 || Fonts.Outlines is not { } atlas) return false;
        var c = run.OutlineColor;
        if (c.A <= 0f) return true;
        int opacity = Math.Clamp((int)MathF.Ceiling(c.A * OutlineAtlas.OpacitySteps - 0.01f), 1, OutlineAtlas.OpacitySteps);
        // Drawn at what the baked opacity leaves: exact for colours on an eighth, close between (fades).
        c = c.WithAlpha(Math.Min(1f, c.A * OutlineAtlas.OpacitySteps / opacity));
        bool mayBuild = atlas.HasBudget(_frame);
        // A run that clears the texture loses the cells it made before; one more pass makes them again.
        bool ready = false;
        for (int attempt = 0; attempt < 2 && !ready; attempt++)
        {
            int resets = atlas.Resets;
            foreach (var line in run.Lines)
            {
                foreach (var rune in line.Text.EnumerateRunes())
                {
                    if (rune.Value == ' ') continue;
                    int glyph = Raylib.GetGlyphIndex(font, rune.Value);
                    if (!atlas.Contains(fontIndex, glyph, half, steps, opacity)
                        && (!mayBuild || !atlas.Ensure(fontIndex, font, Fonts.Crops(fontIndex), glyph, half, steps, opacity, _frame))) return false;
                }
            }
            ready = atlas.Resets == resets;
        }
        if (!ready) return false;

        float margin = OutlineAtlas.Margin(font, half);
        float texW = OutlineAtlas.Size, texH = OutlineAtlas.PageHeight;
        float spacing = Fonts.Spacing(run.FontSize);
        uint bound = 0;
        foreach (var line in run.Lines)
        {
            float x = line.TopLeft.X;
            float top = _screenHeight - line.TopLeft.Y + (run.LineHeight - run.FontSize) / 2f;
            foreach (var rune in line.Text.EnumerateRunes())
            {
                int index = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (rune.Value != ' ' && rec.Width > 0 && rec.Height > 0 && atlas.TryGet(fontIndex, index, half, steps, opacity, out var cell, out var page))
                {
                    if (page.Id != bound) Rlgl.SetTexture(bound = page.Id);
                    float x0 = x + (glyph.OffsetX - margin) * scale;
                    float y0 = top + (glyph.OffsetY - margin) * scale;
                    float x1 = x0 + cell.Width * scale;
                    float y1 = y0 + cell.Height * scale;
                    float u0 = cell.X / texW, v0 = cell.Y / texH;
                    float u1 = (cell.X + cell.Width) / texW, v1 = (cell.Y + cell.Height) / texH;
                    GlyphQuad(x0, y0, x1, y1, u0, v0, u1, v1, c, c, c, c);
                }
                x += UiFonts.Advance(font, index) * scale + spacing;
            }
        }
        Rlgl.SetTexture(0);
        return true;
    }

    /// <summary>One glyph's quad, corners top-left, bottom-left, bottom-right, top-right.</summary>
    private static void GlyphQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, EColor c00, EColor c01, EColor c11, EColor c10)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Vertex(x0, y0, u0, v0, c00);
        Vertex(x0, y1, u0, v1, c01);
        Vertex(x1, y1, u1, v1, c11);
        Vertex(x1, y0, u1, v0, c10);
        Rlgl.End();
    }

    private static void Vertex(float x, float y, float u, float v, EColor c)
    {
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>The gradient at a point of a line box: u across (0 left), v down (0 top).</summary>
    private static EColor Corner(TextRun run, float u, float v)
    {
        u = Math.Clamp(u, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        var top = EColor.Lerp(run.TopLeft, run.TopRight, u);
        var bottom = EColor.Lerp(run.BottomLeft, run.BottomRight, u);
        return EColor.Lerp(top, bottom, v);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        Sprites.Dispose();
        Fonts.Dispose();
    }
}
