/*
 * Turns a sprite name and a size into RGBA bytes by stacking filled shapes on an in-memory canvas.
 * Paint creates a Canvas and picks a branch by name; the branch calls Canvas.Fill once per layer,
 * with later layers covering earlier ones, and Canvas.ToBytes converts the result at the end.
 * Names accepted by Sprites.IsIcon go on to PaintIcon without their prefix. A shape function needs
 * an accurate distance only close to its edge, since further away the sign alone decides. No state
 * is kept between calls to Paint.
 */
using System.Numerics;

namespace Desktop.Ui;

/// <summary>
/// Paints the UI's named sprites by code into RGBA pixels: shapes as signed distances (negative
/// inside, in sprite units), edges anti-aliased over one pixel. White shapes take the image's
/// colour as a tint; the coin and the diamond carry their own colours.
/// </summary>
public static partial class SpritePainter
{
    /// <summary>Texture pixels per sprite unit: twice the canvas resolution, so sprites stay crisp when scaled up.</summary>
    public const int PixelsPerUnit = 2;

    /// <summary>
    /// Holds straight alpha, with the colour not yet multiplied by it; Canvas.Fill does that
    /// multiplication. Channels are meant to lie between 0 and 1.
    /// </summary>
    private readonly record struct Rgba(float R, float G, float B, float A);

    private sealed class Canvas
    {
        public readonly int Width, Height;
        public readonly float UnitsW, UnitsH;
        /// <summary>
        /// Four floats per pixel, row by row from the top. A new array is all zeros, so the canvas
        /// starts fully transparent.
        /// </summary>
        public readonly float[] Px; // premultiplied RGBA

        public Canvas(float unitsW, float unitsH)
        {
            UnitsW = unitsW;
            UnitsH = unitsH;
            // The cast cuts off fractions, so 10.3 units become 20 pixels. The minimum of 1 keeps
            // the buffer from being empty when the size is zero.
            Width = Math.Max(1, (int)(unitsW * PixelsPerUnit));
            Height = Math.Max(1, (int)(unitsH * PixelsPerUnit));
            Px = new float[Width * Height * 4];
        }

        /// <summary>Paints a shape over what is there; colour may vary with the position (units, y up).</summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Rgba> colour)
        {
            float pixel = 1f / PixelsPerUnit;
            for (int j = 0; j < Height; j++)
            {
                for (int i = 0; i < Width; i++)
                {
                    // Samples the middle of the pixel. Row 0 is the top of the image while y
                    // points up, hence the subtraction from UnitsH.
                    var p = new Vector2((i + 0.5f) * pixel, UnitsH - (j + 0.5f) * pixel);
                    float d = sdf(p);
                    // With half-unit pixels, an edge through the pixel's middle (d = 0) gives
                    // cover 0.5, d = -0.25 gives 1 and d = 0.25 gives 0.
                    float cover = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                    // Skipping here also means that the colour function runs only for pixels the
                    // shape touches.
                    if (cover <= 0f) continue;
                    var c = colour(p);
                    float a = c.A * cover;
                    int k = (j * Width + i) * 4;
                    // What is already there keeps the share the new paint leaves free.
                    // Half-transparent white over opaque black gives 0.5 in each colour channel
                    // and an alpha of 0.5 + 1 × 0.5 = 1.
                    float keep = 1f - a;
                    Px[k] = c.R * a + Px[k] * keep;
                    Px[k + 1] = c.G * a + Px[k + 1] * keep;
                    Px[k + 2] = c.B * a + Px[k + 2] * keep;
                    Px[k + 3] = a + Px[k + 3] * keep;
                }
            }
        }

        public void Fill(Func<Vector2, float> sdf, Rgba colour) => Fill(sdf, _ => colour);

        /// <summary>Straight-alpha bytes; fully transparent pixels take their neighbours' colour so filtering leaves no dark fringe.</summary>
        public byte[] ToBytes()
        {
            int n = Width * Height;
            var rgb = new float[n * 3];
            var known = new bool[n];
            for (int i = 0; i < n; i++)
            {
                float a = Px[i * 4 + 3];
                // Almost empty pixels are skipped because dividing by such a small alpha gives no
                // usable colour. They stay unknown and are filled in below.
                if (a <= 1e-4f) continue;
                rgb[i * 3] = Px[i * 4] / a;
                rgb[i * 3 + 1] = Px[i * 4 + 1] / a;
                rgb[i * 3 + 2] = Px[i * 4 + 2] / a;
                known[i] = true;
            }
            // Each pass spreads known colours outward by one pixel, so six passes reach 6 pixels,
            // or 3 sprite units, beyond the painted area. Alpha isn't touched, so the spread
            // colour stays invisible by itself.
            for (int pass = 0; pass < 6; pass++)
            {
                // New finds are marked in a copy, so a pixel filled in this pass can't feed its
                // neighbours until the next. Otherwise colour would run along the scan direction
                // within a single pass.
                var next = (bool[])known.Clone();
                bool changed = false;
                for (int y = 0; y < Height; y++)
                {
                    for (int x = 0; x < Width; x++)
                    {
                        int i = y * Width + x;
                        if (known[i]) continue;
                        float r = 0, g = 0, b = 0; int count = 0;
                        for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int xx = x + dx, yy = y + dy;
                            if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                            int k = yy * Width + xx;
                            // This also skips the pixel itself, which is unknown here, so the
                            // average is taken over coloured neighbours only.
                            if (!known[k]) continue;
                            r += rgb[k * 3]; g += rgb[k * 3 + 1]; b += rgb[k * 3 + 2]; count++;
                        }
                        if (count == 0) continue;
                        rgb[i * 3] = r / count; rgb[i * 3 + 1] = g / count; rgb[i * 3 + 2] = b / count;
                        next[i] = true;
                        changed = true;
                    }
                }
                known = next;
                // Nothing spreads once every pixel is known, or when the canvas is blank and there
                // is nothing to spread from.
                if (!changed) break;
            }
            var bytes = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                // Pixels still out of reach become white, and their tiny alpha rounds to 0.
                bool has = known[i];
                bytes[i * 4] = ToByte(has ? rgb[i * 3] : 1f);
                bytes[i * 4 + 1] = ToByte(has ? rgb[i * 3 + 1] : 1f);
                bytes[i * 4 + 2] = ToByte(has ? rgb[i * 3 + 2] : 1f);
                bytes[i * 4 + 3] = ToByte(Px[i * 4 + 3]);
            }
            return bytes;
        }

        /// <summary>
        /// Clamping comes before the cast because a value just outside the range, such as 256,
        /// would otherwise wrap round to 0.
        /// </summary>
        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>Paints the named sprite at its catalogue size; an unknown name paints a plain white square.</summary>
    public static (byte[] Rgba, int Width, int Height) Paint(string name, Vector2 size)
    {
        // Branches that use w, h or centre adapt to the size. Those with literal points, such as
        // the arrow or the lock, are laid out around (64, 64) and don't scale.
        var c = new Canvas(size.X, size.Y);
        var w = size.X; var h = size.Y;
        var centre = new Vector2(w / 2f, h / 2f);
        var white = new Rgba(1, 1, 1, 1);
        switch (name)
        {
            case Engine.UI.Sprites.Rounded:
                // Passing centre as the half size makes the box fill the canvas exactly.
                c.Fill(p => RoundedBox(p, centre, centre, 32f), white);
                break;
            case Engine.UI.Sprites.Panel:
            {
                // A darker lip along the bottom, then the face with a soft top-to-bottom shade.
                c.Fill(p => RoundedBox(p, centre, centre, 32f), new Rgba(0.66f, 0.66f, 0.68f, 1f));
                // The face runs from y = 10 to h, which leaves 10 units of lip showing below. For
                // h = 128 the centre is at 69 and the half height is 59.
                var faceCentre = new Vector2(w / 2f, (h + 10f) / 2f);
                var faceHalf = new Vector2(w / 2f, (h - 10f) / 2f);
                // The shade runs only across the stretched middle slice, so a tall panel shades evenly without a kink at the slices.
                c.Fill(p => RoundedBox(p, faceCentre, faceHalf, 32f), p =>
                {
                    // Brightness rises from 0.87 at y = 44 to 1 at y = h - 34. For h = 128 that is
                    // a span of 50 units, ending at y = 94. The span is h - 78, so the formula
                    // relies on h being greater than 78.
                    float t = Math.Clamp((p.Y - 44f) / (h - 34f - 44f), 0f, 1f);
                    float v = 0.87f + 0.13f * t;
                    return new Rgba(v, v, v, 1f);
                });
                // A thin light line under the top edge catches the light.
                c.Fill(p => MathF.Max(RoundedBox(p, faceCentre, faceHalf, 32f), -(RoundedBox(p, faceCentre - new Vector2(0, 3), faceHalf, 32f))),
                    new Rgba(1f, 1f, 1f, 0.9f));
                break;
            }
            case Engine.UI.Sprites.Outline:
                c.Fill(p => MathF.Abs(RoundedBox(p, centre, centre - new Vector2(3f), 29f)) - 3f, white);
                break;
            case Engine.UI.Sprites.Shadow:
                c.Fill(p => -1f, p =>
                {
                    float d = RoundedBox(p, centre, centre - new Vector2(40f), 36f);
                    // Opacity is full 20 units inside the box and gone 36 units outside it. The
                    // box is inset by 40, so the fade finishes before the canvas border. Squaring
                    // thins the outer part: at d = 8 the 0.5 becomes 0.25.
                    float a = 1f - SmoothStep(-20f, 36f, d);
                    return new Rgba(0f, 0f, 0f, a * a);
                });
                break;
            case Engine.UI.Sprites.Circle:
                c.Fill(p => Vector2.Distance(p, centre) - w / 2f, white);
                break;
            case Engine.UI.Sprites.Ring:
                // The line's middle lies 8 units inside the canvas edge and it is 16 wide, so for
                // w = 128 the ring covers radius 48 to 64.
                c.Fill(p => MathF.Abs(Vector2.Distance(p, centre) - (w / 2f - 8f)) - 8f, white);
                break;
            case Engine.UI.Sprites.Gradient:
                // A constant distance of -1 counts every pixel as inside, which leaves the shape
                // entirely to the colour function's alpha.
                c.Fill(_ => -1f, p => new Rgba(1, 1, 1, Math.Clamp(p.Y / h, 0f, 1f)));
                break;
            case Engine.UI.Sprites.Glow:
                c.Fill(_ => -1f, p =>
                {
                    // t falls from 1 at the centre to 0 at radius w / 2. Squaring it makes the
                    // light drop quickly: halfway out, alpha is 0.25.
                    float t = Math.Clamp(1f - Vector2.Distance(p, centre) / (w / 2f), 0f, 1f);
                    return new Rgba(1, 1, 1, t * t);
                });
                break;
            case Engine.UI.Sprites.Vignette:
                c.Fill(_ => -1f, p =>
                {
                    float t = Vector2.Distance(p, centre) / (w / 2f);
                    // On a square canvas the middle of a side has t = 1 and an alpha of about
                    // 0.59, while a corner has t = 1.41 and is fully opaque.
                    float a = SmoothStep(0.55f, 1.35f, t);
                    return new Rgba(1, 1, 1, a);
                });
                break;
            case Engine.UI.Sprites.Coin:
                PaintCoin(c, centre);
                break;
            case Engine.UI.Sprites.Diamond:
                PaintDiamond(c);
                break;
            case Engine.UI.Sprites.Arrow:
                // Subtracting 3 grows the polygon by 3 units and rounds its outward corners.
                c.Fill(p => Polygon(p, new Vector2[] { new(18, 54), new(64, 54), new(64, 30), new(108, 64), new(64, 98), new(64, 74), new(18, 74) }) - 3f, white);
                break;
            case Engine.UI.Sprites.Lock:
                PaintLock(c);
                break;
            case Engine.UI.Sprites.Star:
                c.Fill(p => Polygon(p, StarPoints(new Vector2(64, 60), 60f, 26f)) - 3f, white);
                break;
            case Engine.UI.Sprites.Check:
                // Two strokes joined by MathF.Min become one shape, so the shared corner is
                // covered only once. The 10 is half the stroke's width and gives round ends.
                c.Fill(p => MathF.Min(Segment(p, new(26, 66), new(52, 38)), Segment(p, new(52, 38), new(102, 90))) - 10f, white);
                break;
            case Engine.UI.Sprites.Close:
                c.Fill(p => MathF.Min(Segment(p, new(34, 34), new(94, 94)), Segment(p, new(34, 94), new(94, 34))) - 10f, white);
                break;
            case Engine.UI.Sprites.Gear:
                c.Fill(p => Gear(p, centre), white);
                break;
            case Engine.UI.Sprites.Video:
                c.Fill(p => MathF.Min(RoundedBox(p, new(50, 64), new(36, 28), 10f),
                    Polygon(p, new Vector2[] { new(84, 64), new(114, 88), new(114, 40) }) - 2f), white);
                break;
            case Engine.UI.Sprites.Play:
                c.Fill(p => Polygon(p, new Vector2[] { new(38, 24), new(38, 104), new(104, 64) }) - 6f, white);
                break;
            case var icon when Engine.UI.Sprites.IsIcon(icon):
                // The prefix is cut off because PaintIcon expects the bare item id, with the slot
                // as its first word.
                PaintIcon(c, icon[Engine.UI.Sprites.IconPrefix.Length..]);
                break;
            default:
                c.Fill(_ => -1f, white);
                break;
        }
        return (c.ToBytes(), c.Width, c.Height);
    }

    private static void PaintCoin(Canvas c, Vector2 centre)
    {
        c.Fill(p => Vector2.Distance(p, centre) - 62f, Hex("#B9780A"));
        // Raising the smaller disc by 3 leaves the dark rim 7 units thick at the bottom and 1 at
        // the top, so the coin seems to have depth.
        c.Fill(p => Vector2.Distance(p, centre + new Vector2(0, 3)) - 58f, Hex("#E39A12"));
        c.Fill(p => Vector2.Distance(p, centre + new Vector2(0, 3)) - 50f, p =>
        {
            float t = Math.Clamp((p.Y - 14f) / 100f, 0f, 1f);
            return Lerp(Hex("#F6B21C"), Hex("#FFE36A"), t);
        });
        c.Fill(p => MathF.Abs(Vector2.Distance(p, centre + new Vector2(0, 3)) - 40f) - 2.5f, Hex("#E8A215"));
        // The darker, larger star sits 2 units lower and is painted first, so it shows as a shadow
        // under the light one.
        c.Fill(p => Polygon(p, StarPoints(centre + new Vector2(0, 2), 27f, 12f)) - 2f, Hex("#E39A12"));
        c.Fill(p => Polygon(p, StarPoints(centre + new Vector2(0, 4), 25f, 11f)) - 2f, Hex("#FFF2A8"));
        // Glint.
        c.Fill(p => Vector2.Distance(p, new Vector2(42, 92)) - 7f, new Rgba(1, 1, 1, 0.75f));
    }

    private static void PaintDiamond(Canvas c)
    {
        // The facets below share these corner points, so moving one reshapes its neighbours
        // together and opens no gaps.
        Vector2 a = new(14, 84), b = new(36, 108), d = new(92, 108), e = new(114, 84), bottom = new(64, 16);
        Vector2 m1 = new(50, 84), m2 = new(78, 84), top1 = new(50, 108), top2 = new(78, 108);
        var outline = new[] { a, b, d, e, bottom };
        // This dark backing, grown by 3 units, makes the outline. It also lies under the facets,
        // so it shows faintly along slanted shared edges, where both neighbours cover a pixel only
        // in part.
        c.Fill(p => Polygon(p, outline) - 3f, Hex("#0B6E9C"));
        c.Fill(p => Polygon(p, new[] { a, b, top1, m1 }), Hex("#8FF0FF"));
        c.Fill(p => Polygon(p, new[] { m1, top1, top2, m2 }), Hex("#D2FCFF"));
        c.Fill(p => Polygon(p, new[] { m2, top2, d, e }), Hex("#55D6F2"));
        c.Fill(p => Polygon(p, new[] { a, m1, bottom }), Hex("#3CC4EE"));
        c.Fill(p => Polygon(p, new[] { m1, m2, bottom }), Hex("#7FE6FA"));
        c.Fill(p => Polygon(p, new[] { m2, e, bottom }), Hex("#1AA3D6"));
        c.Fill(p => Segment(p, new(40, 98), new(48, 106)) - 2.5f, new Rgba(1, 1, 1, 0.85f));
    }

    private static void PaintLock(Canvas c)
    {
        var white = new Rgba(1, 1, 1, 1);
        var arcCentre = new Vector2(64, 74);
        c.Fill(p =>
        {
            // Above y = 74 the shackle is half a ring; below it are two straight legs at x = 64 ±
            // 26, which line up with the ring's ends. The legs continue to y = 60, inside the
            // body, so no gap shows at the body's top edge.
            float arc = p.Y >= arcCentre.Y
                ? MathF.Abs(Vector2.Distance(p, arcCentre) - 26f) - 7f
                : MathF.Min(Segment(p, new(38, 74), new(38, 60)), Segment(p, new(90, 74), new(90, 60))) - 7f;
            return arc;
        }, white);
        c.Fill(p =>
        {
            float body = RoundedBox(p, new(64, 42), new(40, 32), 10f);
            float hole = MathF.Min(Vector2.Distance(p, new(64, 48)) - 9f, RoundedBox(p, new(64, 33), new(4.5f, 10f), 3f));
            // MathF.Max with -hole cuts the keyhole out of the body. The shackle doesn't reach
            // that spot, so the hole stays transparent.
            return MathF.Max(body, -hole);
        }, white);
    }

    private static float Gear(Vector2 p, Vector2 centre)
    {
        var q = p - centre;
        float r = q.Length();
        float angle = MathF.Atan2(q.Y, q.X);
        const int teeth = 8;
        // The cosine goes through eight full waves in one turn, one for each tooth, and a tooth
        // points along angle 0.
        float phase = MathF.Cos(angle * teeth);
        // The narrow range from -0.35 to 0.35 flattens the wave into broad teeth and gaps with
        // sloping sides, between radius 44 and 58.
        float tooth = SmoothStep(-0.35f, 0.35f, phase);
        float outer = 44f + 14f * tooth;
        float body = r - outer;
        // The second term cuts the round hole of radius 18. The factor 0.9 makes the value change
        // more slowly, which softens the edge slightly.
        return MathF.Max(body, -(r - 18f)) * 0.9f;
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // The points go round in steps of 36 degrees from straight up, alternating tip and
            // notch, so their order is ready for Polygon.
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    // Signed distances.

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // Limits the radius to the smaller half size, so the inner box on the next line can't get
        // a negative size. A radius that is too large gives a pill or a circle.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - centre) - (half - new Vector2(radius));
        // The first term measures outside the inner box, the second inside it. With half (10, 6)
        // and radius 2, the point (12, 0) gives q = (4, -4) and 4 + 0 - 2 = 2, while the centre
        // gives 0 - 4 - 2 = -6.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Distance to a line without thickness, so it is never negative; callers subtract half the
    /// width they want. The two ends must differ, because the squared length is a divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i and starts at the last vertex, so the closing edge is included. Neighbouring
        // vertices must differ, since each edge's squared length is a divisor.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            // Squared distances are compared, so one square root at the end is enough.
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // The sign flips for each edge that a sideways ray from p crosses. An odd number of
            // crossings means inside and gives a negative result, whichever way round the points
            // are listed.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static float SmoothStep(float a, float b, float x)
    {
        // Needs a and b to differ. The curve is level at both ends, so fades start and stop
        // without a visible line.
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Rgba Hex(string hex)
    {
        var c = Engine.Maths.Color.FromHex(hex);
        return new Rgba(c.R, c.G, c.B, c.A);
    }

    /// <summary>
    /// t isn't limited here, so callers clamp it first. Alpha is blended along with the colour.
    /// </summary>
    private static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
