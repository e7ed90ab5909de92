/*
 * Draws an item's picture onto a canvas, choosing both the drawing routine and the colour from the
 * words of its id. PaintIcon splits the id: the first word picks the routine, the second the
 * variant, and IconColour searches the words after the first. The routines stack outlined, shaded
 * Solid shapes and flat Detail shapes, so the order of calls is the order of layers. In the shape
 * functions MathF.Min joins two shapes, MathF.Max keeps their overlap, and subtracting a number
 * grows one. Coordinates are fixed, with y pointing up, and suit a canvas 128 units square.
 */
using System.Numerics;

namespace Desktop.Ui;

/// <summary>
/// Item pictures, painted from the item's id ("head_beanie_grey": the slot, the kind, the colour word), in the
/// item's own colours with a dark outline and a top-lit shade, so each item is recognisable without image files.
/// </summary>
public static partial class SpritePainter
{
    /// <summary>
    /// Lookup is ordinal, so only lower-case words match. Some keys are also kinds, which gives an
    /// id without a separate colour word a colour of its own: "charm_crown" finds #FFC928 through
    /// "crown".
    /// </summary>
    private static readonly Dictionary<string, string> s_colourWords = new(StringComparer.Ordinal)
    {
        ["grey"] = "#9AA5B4", ["red"] = "#E5393A", ["neon"] = "#3DF58A", ["street"] = "#FF9A1F", ["blue"] = "#2F7BEB",
        ["black"] = "#363A48", ["denim"] = "#3F6FB8", ["flame"] = "#FF5A1F", ["racing"] = "#E23B3B", ["white"] = "#F1F3F7",
        ["camo"] = "#6E7D3C", ["chrome"] = "#C8D3DE", ["cargo"] = "#B0925E", ["gold"] = "#F7C32E", ["canvas"] = "#E7DDBF",
        ["pro"] = "#4A5A6A", ["carbon"] = "#3A3D44", ["classic"] = "#C8843F", ["cruiser"] = "#42B8AA", ["dragon"] = "#8E3FC0",
        ["longboard"] = "#A88A6C", ["rocket"] = "#E5393A", ["star"] = "#FFD54A", ["crown"] = "#FFC928", ["dice"] = "#F4F4F4",
        ["skull"] = "#EDEDE6", ["common"] = "#7FA8C9", ["rare"] = "#2F7BEB", ["epic"] = "#9B4DE0", ["elite"] = "#F0B323",
        ["skatebox"] = "#FF8A1F",
    };

    private static void PaintIcon(Canvas c, string id)
    {
        // Empty parts are dropped, so a doubled underscore doesn't shift the words. An empty id
        // yields no words and ends as the default star in white.
        var words = id.Split('_', StringSplitOptions.RemoveEmptyEntries);
        string slot = words.Length > 0 ? words[0] : "";
        string kind = words.Length > 1 ? words[1] : "";
        var colour = IconColour(words);
        switch (slot)
        {
            case "head": Head(c, kind, colour); break;
            case "body": Body(c, kind, colour); break;
            case "legs": Legs(c, kind, colour); break;
            case "feet": Feet(c, kind, colour); break;
            case "charm": Charm(c, kind, colour); break;
            case "skate": Board(c, colour, words.Length > 1 ? words[1] : ""); break;
            case "case": Case(c, colour, kind == "skatebox"); break;
            // An unmatched slot still gives a visible picture, and its later words still set the
            // colour: "hat_blue" paints a blue star.
            default: Solid(c, p => Polygon(p, StarPoints(new Vector2(64, 60), 58f, 25f)), colour); break;
        }
    }

    /// <summary>The colour of the last word that names one; white when none does.</summary>
    private static Rgba IconColour(string[] words)
    {
        // Searching from the end lets a colour word win over a kind that is also a key:
        // "skate_longboard_red" comes out red. Index 0 is left out, so the slot never decides the
        // colour.
        for (int i = words.Length - 1; i >= 1; i--)
            if (s_colourWords.TryGetValue(words[i], out var hex)) return Hex(hex);
        return Hex("#F1F3F7");
    }

    /// <summary>A shape with a dark outline and a shade from a lighter top to a deeper bottom.</summary>
    private static void Solid(Canvas c, Func<Vector2, float> sdf, Rgba colour, float outline = 5f)
    {
        // The outline is the same shape grown by outline units. It must be painted first, because
        // the body then covers all of it but the rim.
        c.Fill(p => sdf(p) - outline, Shade(colour, 0.45f));
        c.Fill(sdf, p =>
        {
            // t is 0 at the bottom and 1 at y = 128, so a channel of 0.5 runs from 0.4 up to
            // 0.625. The ramp follows the picture, not the shape, so stacked pieces appear lit by
            // the same light.
            float t = Math.Clamp(p.Y / 128f, 0f, 1f);
            return Lerp(Shade(colour, 0.8f), Lighten(colour, 0.25f), t);
        });
    }

    /// <summary>
    /// Paints flat, with no outline or shade, so the shape keeps exactly the size its function
    /// gives.
    /// </summary>
    private static void Detail(Canvas c, Func<Vector2, float> sdf, Rgba colour) => c.Fill(sdf, colour);

    /// <summary>
    /// Each hat is a circle cut flat underneath: MathF.Max with a term such as 44f - p.Y keeps only
    /// what lies above y = 44. On the beanie and the helmet the band painted next hides that cut.
    /// An unknown or missing kind becomes a cap.
    /// </summary>
    private static void Head(Canvas c, string kind, Rgba colour)
    {
        var dome = new Vector2(64, 52);
        switch (kind)
        {
            case "beanie":
                Solid(c, p => MathF.Max(Vector2.Distance(p, dome) - 44f, 44f - p.Y), colour);
                Solid(c, p => RoundedBox(p, new(64, 42), new(48, 10), 6f), Shade(colour, 0.8f));
                // The dome's top is at y = 96 and this ball reaches down to 93, so the two overlap
                // and the ball doesn't float.
                Solid(c, p => Vector2.Distance(p, new(64, 104)) - 11f, Lighten(colour, 0.4f));
                for (int i = -3; i <= 3; i++)
                {
                    // Seven ribs stand 12 units apart, from x = 28 to 100. With their rounded ends
                    // they stay within the band, which covers y = 32 to 52.
                    float x = 64 + i * 12f;
                    Detail(c, p => Segment(p, new(x, 34), new(x, 50)) - 1.5f, Shade(colour, 0.6f));
                }
                break;
            case "helmet":
                Solid(c, p => MathF.Max(Vector2.Distance(p, dome) - 46f, 40f - p.Y), colour);
                // The stripe repeats the helmet's own circle so that its top follows the curve; if
                // the dome's radius changes, this 46 must change with it.
                Detail(c, p => MathF.Max(MathF.Abs(p.X - 64f) - 7f, MathF.Max(Vector2.Distance(p, dome) - 46f, 44f - p.Y)), Lighten(colour, 0.5f));
                Solid(c, p => RoundedBox(p, new(64, 38), new(50, 6f), 5f), Hex("#2A2E3A"), 3f);
                Detail(c, p => Vector2.Distance(p, new(44, 78)) - 6f, new Rgba(1, 1, 1, 0.7f));
                break;
            case "bandana":
                Solid(c, p => MathF.Max(Vector2.Distance(p, dome + new Vector2(0, 4)) - 42f, 46f - p.Y), colour);
                Solid(c, p => Polygon(p, new Vector2[] { new(92, 56), new(118, 40), new(112, 30), new(88, 46) }), Shade(colour, 0.85f));
                Solid(c, p => Polygon(p, new Vector2[] { new(90, 50), new(110, 22), new(100, 18), new(84, 44) }), Shade(colour, 0.85f));
                for (int i = 0; i < 5; i++)
                {
                    // i % 2 staggers the dots over two rows: (40, 70), (52, 82), (64, 70) and so
                    // on.
                    var d = new Vector2(40 + i * 12f, 70 + (i % 2) * 12f);
                    Detail(c, p => Vector2.Distance(p, d) - 3.5f, new Rgba(1, 1, 1, 0.9f));
                }
                break;
            default: // cap
                Solid(c, p => MathF.Max(Vector2.Distance(p, dome) - 42f, 52f - p.Y), colour);
                // The peak is set off centre, from x = 46 to 122. Its 5-unit outline ends at 127,
                // so there is hardly any room to move it right.
                Solid(c, p => RoundedBox(p, new(84, 50), new(38, 7f), 7f), Shade(colour, 0.75f));
                Detail(c, p => Vector2.Distance(p, new(64, 94)) - 5f, Shade(colour, 0.6f));
                Detail(c, p => RoundedBox(p, new(52, 70), new(12, 8), 3f), new Rgba(1, 1, 1, 0.85f));
                break;
        }
    }

    private static void Body(Canvas c, string kind, Rgba colour)
    {
        // The points go round the shirt in order, from the hem up the right side and down the
        // left. The neck point at y = 102 lies below the shoulders at 112, which forms the
        // neckline. The jersey reuses the array as a clip.
        var shirt = new Vector2[]
        {
            new(40, 16), new(88, 16), new(88, 74), new(100, 62), new(118, 82), new(94, 108), new(76, 112),
            new(64, 102), new(52, 112), new(34, 108), new(10, 82), new(28, 62), new(40, 74),
        };
        Solid(c, p => Polygon(p, shirt), colour);
        switch (kind)
        {
            case "hoodie":
                Solid(c, p => MathF.Max(Vector2.Distance(p, new(64, 100)) - 18f, 96f - p.Y), Shade(colour, 0.8f), 3f);
                Detail(c, p => RoundedBox(p, new(64, 40), new(18, 10), 5f), Shade(colour, 0.7f));
                Detail(c, p => MathF.Min(Segment(p, new(58, 96), new(56, 74)), Segment(p, new(70, 96), new(72, 74))) - 1.8f, new Rgba(1, 1, 1, 0.9f));
                break;
            case "jacket":
                Detail(c, p => Segment(p, new(64, 18), new(64, 100)) - 2f, Shade(colour, 0.5f));
                Detail(c, p => Polygon(p, new Vector2[] { new(64, 100), new(52, 110), new(58, 86) }), Lighten(colour, 0.35f));
                Detail(c, p => Polygon(p, new Vector2[] { new(64, 100), new(76, 110), new(70, 86) }), Lighten(colour, 0.35f));
                // The flame motif depends on the colour, not on the id. With channels as byte /
                // 255, #FF5A1F passes with R = 1.0 and G = 0.35, while #E5393A misses with R =
                // 0.898. Editing the colour table can therefore switch the motif on or off.
                if (colour.R > 0.9f && colour.G < 0.5f)
                    Detail(c, p => Polygon(p, new Vector2[] { new(42, 18), new(50, 46), new(56, 30), new(64, 58), new(72, 30), new(78, 46), new(86, 18) }), Hex("#FFD23F"));
                break;
            case "jersey":
                // MathF.Max with the shirt clips the stripe to the cloth; without it the band from
                // x = 51 to 61 would run the full height of the picture.
                Detail(c, p => MathF.Max(MathF.Abs(p.X - 56f) - 5f, Polygon(p, shirt)), new Rgba(1, 1, 1, 0.95f));
                Detail(c, p => MathF.Max(MathF.Abs(p.X - 72f) - 5f, Polygon(p, shirt)), new Rgba(1, 1, 1, 0.95f));
                break;
            default: // t-shirt
                Detail(c, p => MathF.Abs(Vector2.Distance(p, new(64, 110)) - 10f) - 2.5f, Shade(colour, 0.7f));
                Detail(c, p => Polygon(p, StarPoints(new Vector2(64, 58), 16f, 7f)), Hex("#2F7BEB"));
                break;
        }
    }

    private static void Legs(Canvas c, string kind, Rgba colour)
    {
        bool shorts = kind == "shorts";
        // Shorts end at y = 52 and other legwear at 10. The point between the legs rises too, from
        // 66 to 78, so that shorts still show two separate legs.
        float bottom = shorts ? 52f : 10f;
        var trousers = new Vector2[]
        {
            new(30, 112), new(98, 112), new(104, bottom), new(72, bottom), new(64, shorts ? 78 : 66), new(56, bottom), new(24, bottom),
        };
        Solid(c, p => Polygon(p, trousers), colour);
        Detail(c, p => RoundedBox(p, new(64, 106), new(34, 5), 2f), Shade(colour, 0.6f));
        // The seam stops just above the gap between the legs: its rounded tip ends at y = 78.5 for
        // shorts and 68.5 otherwise, against 78 and 66.
        Detail(c, p => Segment(p, new(64, 104), new(64, shorts ? 80 : 70)) - 1.5f, Shade(colour, 0.55f));
        if (kind == "joggers")
        {
            // The cuffs repeat the hem of the trousers polygon: 40 ± 16 gives x = 24 to 56, and 88
            // ± 16 gives 72 to 104. Change both together.
            Detail(c, p => RoundedBox(p, new(40, 14), new(16, 5), 2f), Shade(colour, 0.55f));
            Detail(c, p => RoundedBox(p, new(88, 14), new(16, 5), 2f), Shade(colour, 0.55f));
            foreach (var spot in new Vector2[] { new(42, 90), new(78, 84), new(50, 50), new(86, 40), new(38, 30) })
                Detail(c, p => Vector2.Distance(p, spot) - 7f, Shade(colour, 0.6f));
        }
        else if (kind == "shorts")
        {
            Detail(c, p => RoundedBox(p, new(40, 76), new(9, 8), 2f), Shade(colour, 0.7f));
            Detail(c, p => RoundedBox(p, new(88, 76), new(9, 8), 2f), Shade(colour, 0.7f));
        }
        else
        {
            Detail(c, p => Vector2.Distance(p, new(36, 96)) - 4f, Lighten(colour, 0.5f));
            Detail(c, p => Segment(p, new(40, 60), new(42, 30)) - 2f, new Rgba(1, 1, 1, 0.35f));
        }
    }

    private static void Feet(Canvas c, string kind, Rgba colour)
    {
        bool boots = kind == "boots", high = boots || kind == "hightops";
        float top = high ? 104f : 72f;
        // Foot and shaft are joined before painting, so a single outline runs round both with no
        // line between them. The shaft's box is worked out to reach from y = 30 to top: a top of
        // 104 gives centre 67 and half height 37.
        Solid(c, p => MathF.Min(RoundedBox(p, new(64, 36), new(52, 16), 14f), RoundedBox(p, new(44, (top + 30f) / 2f), new(26, (top - 30f) / 2f), 10f)), colour);
        Solid(c, p => RoundedBox(p, new(64, 20), new(56, 7), 6f), Hex("#F4F4F4"), 3f);
        Detail(c, p => RoundedBox(p, new(100, 34), new(14, 10), 8f), Lighten(colour, 0.35f));
        for (int i = 0; i < (high ? 4 : 2); i++)
        {
            // Laces climb 13 units at a time. The fourth ends at y = 93, under the tall top of
            // 104, and the second at 67, under the low top of 72.
            float y = 50 + i * 13f;
            Detail(c, p => Segment(p, new(56, y), new(70, y + 4)) - 2f, new Rgba(1, 1, 1, 0.9f));
        }
        if (!boots) Detail(c, p => Polygon(p, new Vector2[] { new(30, 40), new(80, 50), new(84, 42), new(34, 32) }), Shade(colour, 0.65f));
    }

    private static void Charm(Canvas c, string kind, Rgba colour)
    {
        // Each charm hangs from a small ring.
        Detail(c, p => MathF.Abs(Vector2.Distance(p, new(64, 114)) - 7f) - 2.5f, Hex("#C9CED8"));
        // The ring is already painted at this point, so the charm's upper edge covers the ring's
        // lower rim and the two look connected.
        switch (kind)
        {
            case "crown":
                Solid(c, p => Polygon(p, new Vector2[] { new(18, 28), new(110, 28), new(118, 92), new(88, 64), new(64, 104), new(40, 64), new(10, 92) }), colour);
                Detail(c, p => Vector2.Distance(p, new(64, 46)) - 8f, Hex("#E5393A"));
                Detail(c, p => Vector2.Distance(p, new(36, 44)) - 6f, Hex("#2F7BEB"));
                Detail(c, p => Vector2.Distance(p, new(92, 44)) - 6f, Hex("#3DF58A"));
                break;
            case "dice":
                Solid(c, p => RoundedBox(p, new(64, 58), new(42, 42), 12f), colour);
                foreach (var pip in new Vector2[] { new(44, 78), new(84, 78), new(64, 58), new(44, 38), new(84, 38) })
                    Detail(c, p => Vector2.Distance(p, pip) - 7f, Hex("#22263A"));
                break;
            case "skull":
                // Joining the round skull and the jaw box first gives them one shared outline.
                Solid(c, p => MathF.Min(Vector2.Distance(p, new(64, 68)) - 38f, RoundedBox(p, new(64, 30), new(22, 14), 6f)), colour);
                Detail(c, p => Vector2.Distance(p, new(48, 64)) - 10f, Hex("#22263A"));
                Detail(c, p => Vector2.Distance(p, new(80, 64)) - 10f, Hex("#22263A"));
                Detail(c, p => Polygon(p, new Vector2[] { new(64, 52), new(58, 42), new(70, 42) }), Hex("#22263A"));
                for (int i = -1; i <= 1; i++)
                {
                    // Dark lines at x = 55, 64 and 73 divide the jaw into teeth.
                    float x = 64 + i * 9f;
                    Detail(c, p => Segment(p, new(x, 20), new(x, 30)) - 1.5f, Hex("#22263A"));
                }
                break;
            default: // star
                Solid(c, p => Polygon(p, StarPoints(new Vector2(64, 56), 52f, 23f)), colour);
                Detail(c, p => Vector2.Distance(p, new(52, 70)) - 6f, new Rgba(1, 1, 1, 0.75f));
                break;
        }
    }

    private static void Board(Canvas c, Rgba colour, string kind)
    {
        // A deck seen from above at a slant, with its four wheels peeking out.
        var dir = Vector2.Normalize(new Vector2(1f, 0.55f));
        // A quarter turn of dir gives the axis across the deck. Both axes have length 1 and meet
        // at a right angle, so distances measured along them are true sprite units.
        var side = new Vector2(-dir.Y, dir.X);
        var centre = new Vector2(64, 64);
        // The wheels and the centre stripe are placed from half, so they follow when the deck gets
        // longer.
        float half = kind == "longboard" ? 56f : 50f;
        float Deck(Vector2 p)
        {
            var q = p - centre;
            // Expressing the point in the deck's own axes lets the slanted deck use the upright
            // RoundedBox.
            var local = new Vector2(Vector2.Dot(q, dir), Vector2.Dot(q, side));
            return RoundedBox(local, Vector2.Zero, new Vector2(half, 17f), 16f);
        }
        foreach (float along in new[] { -half + 18f, half - 18f })
        foreach (float across in new[] { -19f, 19f })
        {
            // A wheel reaches 19 + 8 = 27 units from the long axis. The deck, painted afterwards
            // with its outline, covers 17 + 5 = 22, so 5 units stay visible.
            var wheel = centre + dir * along + side * across;
            Detail(c, p => Vector2.Distance(p, wheel) - 8f, Hex("#F2E6C8"));
        }
        Solid(c, Deck, colour);
        // Keeps only points between 5 and 9 units inside the deck's edge, which makes a 4-unit
        // line that follows its outline.
        Detail(c, p => MathF.Max(Deck(p) + 5f, -(Deck(p) + 9f)), Lighten(colour, 0.4f));
        Detail(c, p =>
        {
            var q = p - centre;
            // The stripe is 2.5 units to each side, then narrows to a point. With half = 50 the
            // narrowing starts 26 units from the centre and ends at 28.5.
            return MathF.Abs(Vector2.Dot(q, side)) - 2.5f + MathF.Max(0f, MathF.Abs(Vector2.Dot(q, dir)) - (half - 24f));
        }, Shade(colour, 0.55f));
    }

    /// <summary>A lootbox case: a chest with a lid, metal bands and a lock; the skatebox carries a board on its lid.</summary>
    private static void Case(Canvas c, Rgba colour, bool skatebox)
    {
        Solid(c, p => RoundedBox(p, new(64, 46), new(50, 32), 8f), colour);
        // The lid starts at y = 74 and the chest ends at 78, so painting the lid second hides the
        // join.
        Solid(c, p => RoundedBox(p, new(64, 88), new(54, 14), 10f), Lighten(colour, 0.2f));
        // The bands run from y = 14 to 102, exactly the height of chest and lid together, so they
        // must follow if either is resized.
        foreach (float x in new[] { 30f, 98f })
            Detail(c, p => RoundedBox(p, new(x, 58), new(6, 44), 2f), Hex("#3A3F52"));
        Solid(c, p => RoundedBox(p, new(64, 66), new(12, 14), 4f), Hex("#FFD54A"), 3f);
        Detail(c, p => MathF.Min(Vector2.Distance(p, new(64, 68)) - 4f, RoundedBox(p, new(64, 60), new(2, 5), 1f)), Hex("#3A3F52"));
        if (skatebox)
        {
            // The board's underside is at y = 102, the top of the lid. Its wheels come last so
            // that they show in front of both.
            Solid(c, p => RoundedBox(p, new(64, 108), new(44, 6), 6f), Hex("#2F7BEB"), 3f);
            Detail(c, p => Vector2.Distance(p, new(36, 100)) - 4f, Hex("#F2E6C8"));
            Detail(c, p => Vector2.Distance(p, new(92, 100)) - 4f, Hex("#F2E6C8"));
        }
        else Detail(c, p => RoundedBox(p, new(64, 94), new(40, 3), 2f), new Rgba(1, 1, 1, 0.5f));
    }

    /// <summary>
    /// k scales brightness, from 0 for black to 1 for no change. Alpha is kept, so see-through
    /// paint stays as see-through as it was.
    /// </summary>
    private static Rgba Shade(Rgba c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Moves each channel the fraction k of its remaining way to 1, so channels within 0 to 1 stay
    /// there: 0.6 with k = 0.25 gives 0.7.
    /// </summary>
    private static Rgba Lighten(Rgba c, float k) => new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);
}
