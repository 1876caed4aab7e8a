/*
 * Pairs resource paths with painter methods and runs the matching one when a picture is asked for.
 * Painters maps a path to a delegate; Paint looks it up, and the painter makes a fresh canvas,
 * lays down fills from back to front and returns it. Since a later fill covers an earlier one, the
 * order of statements decides what is visible. Outlines come from filling a grown copy of a shape
 * before the shape itself. Results are not kept here, so a repeated Paint does the work again,
 * while SpriteAtlas holds on to the finished textures. Coordinates are canvas pixels with y
 * pointing down.
 */
using System.Numerics;
using Headcount.Content;

namespace Headcount.Desktop;

/// <summary>
/// Paints every picture the game names by resource path, in code: flat, bright game-UI art
/// with dark outlines. Pure C# (see <see cref="SpriteCanvas"/>); <see cref="SpriteAtlas"/>
/// turns the results into textures.
/// </summary>
public static class SpriteFactory
{
    /// <summary>
    /// Upper end, inclusive, of the item numbers that get a path; raising it registers more paths,
    /// and SkinLook has to have a look for those numbers too.
    /// </summary>
    public const int ItemCount = 36;
    const string Fw = "Framework/Graphics/";

    /// <summary>
    /// Static fields initialise in textual order, so this runs before the colours further down are
    /// set. That works because BuildPainters merely stores delegates; painting a picture inside it
    /// would read those colours as transparent black.
    /// </summary>
    static readonly Dictionary<string, Func<SpriteCanvas>> Painters = BuildPainters();

    /// <summary>Every path <see cref="Paint"/> knows.</summary>
    public static IReadOnlyCollection<string> Paths => Painters.Keys;

    /// <summary>
    /// The null test comes first because ContainsKey throws on null. Keys compare by exact case, so
    /// "Framework/Graphics/Coin" is unknown while "Framework/Graphics/coin" is found.
    /// </summary>
    public static bool Knows(string path) => path != null && Painters.ContainsKey(path);

    /// <summary>Paints the picture for <paramref name="path"/>; null for an unknown path.</summary>
    public static SpriteCanvas Paint(string path) =>
        path != null && Painters.TryGetValue(path, out var p) ? p() : null;

    /// <summary>
    /// Registers the named pictures first, then the numbered item badges, without painting
    /// anything.
    /// </summary>
    static Dictionary<string, Func<SpriteCanvas>> BuildPainters()
    {
        // Pictures with two states share one painter and differ by its flag, so star_true and
        // star_false keep the same outline and can be swapped in place.
        var d = new Dictionary<string, Func<SpriteCanvas>>
        {
            [Fw + "star_true"] = () => Star(true),
            [Fw + "star_false"] = () => Star(false),
            [Fw + "vibe_on"] = () => Phone(true),
            [Fw + "vibe_off"] = () => Phone(false),
            [Fw + "roulette_coin"] = RouletteCoin,
            [Fw + "coin"] = Coin,
            [Fw + "present_box"] = PresentBox,
            [Fw + "button"] = Button,
            [Fw + "panel"] = Panel,
            [Fw + "circle"] = Circle,
            [Fw + "white"] = White,
            [Fw + "roulette_wheel"] = RouletteWheel,
            [Fw + "arrow"] = Arrow,
            [Fw + "progress_bar"] = ProgressBar,
        };
        // Numbers start at 1 and are not zero-padded: the seventh key is "Graphics/Items/Item7".
        for (int i = 1; i <= ItemCount; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy the delegates
            // would read i after the loop ended, and each badge would ask for skin 37.
            int item = i;
            d["Graphics/Items/Item" + item] = () => SkinBadge(Skin(item));
        }
        return d;
    }

    // ---- palette ----

    static readonly Rgba Ink = Rgba.Hex(0x2B2F3F);          // the dark outline used across the UI
    /// <summary>
    /// The golds run from light to dark: the first three serve as gradient ends and rims, GoldEdge
    /// as the outline and the sunken shadow.
    /// </summary>
    static readonly Rgba GoldLight = Rgba.Hex(0xFFE65C);
    static readonly Rgba Gold = Rgba.Hex(0xFFB319);
    static readonly Rgba GoldDeep = Rgba.Hex(0xE58A00);
    static readonly Rgba GoldEdge = Rgba.Hex(0x9A4B00);
    static readonly Rgba Red = Rgba.Hex(0xEF3E56);
    static readonly Rgba RedEdge = Rgba.Hex(0x7D1028);

    /// <summary>The look of skin 1..36, from the game's own table, so the icon matches the runner on the track.</summary>
    public static SkinLook Skin(int item) => SkinLook.For(item);

    /// <summary>
    /// Copies the components unchanged, so the source colour has to be in the 0 to 1 range with
    /// straight alpha, as Rgba expects.
    /// </summary>
    static Rgba ToRgba(Vector4 c) => new(c.X, c.Y, c.Z, c.W);

    // ---- stars ----

    static SpriteCanvas Star(bool filled)
    {
        var c = new SpriteCanvas(256, 256);
        // A five-pointed star reaches its full radius upwards but about 0.81 of it downwards. From
        // y = 136 with radius 96 it spans roughly 40 to 214, close to the canvas middle, although
        // its centre sits 8 px low.
        float cx = 128, cy = 136;
        var core = SpriteShape.Star(cx, cy, 96, 46).Grow(12); // grown for softly rounded points
        if (filled)
        {
            // The shadow uses the outline's size, core plus 9, so that it shows beyond the outline
            // and not merely under the fill.
            c.Shadow(core.Grow(9), 0, 7, 0.22f);
            c.Fill(core.Grow(9), GoldEdge);
            c.FillVertical(core, GoldDeep, Rgba.Hex(0xF07800), 30, 240);
            // Shrinking the grown core by 9 leaves the base star plus 3, so a 9 px band of the
            // darker gradient stays visible as a bevel around the face.
            var face = core.Grow(-9);
            c.FillVertical(face, GoldLight, Gold, 40, 220);
            // gloss on the upper half
            var gloss = face.Intersect(SpriteShape.Circle(cx - 40, cy - 150, 190));
            c.Fill(gloss, Rgba.White.WithAlpha(0.35f));
            Sparkle(c, 70, 66, 16);
            Sparkle(c, 188, 196, 9);
        }
        else
        {
            // The unlit star repeats the same three layers in greys, without shadow, gloss or
            // sparkles.
            c.Fill(core.Grow(9), Rgba.Hex(0x5D6475));
            c.FillVertical(core, Rgba.Hex(0x9AA1B2), Rgba.Hex(0x7F8698), 30, 240);
            c.FillVertical(core.Grow(-9), Rgba.Hex(0xC9CED8), Rgba.Hex(0xAEB4C1), 40, 220);
        }
        return c;
    }

    static void Sparkle(SpriteCanvas c, float x, float y, float r)
    {
        // An inner radius of 0.28 r pinches the four points into a thin glint; a larger ratio
        // would move it towards a plain diamond.
        var s = SpriteShape.Star(x, y, r, r * 0.28f, 4);
        c.Fill(s, Rgba.White.WithAlpha(0.95f));
    }

    // ---- coins ----

    static void CoinBody(SpriteCanvas c, float cx, float cy, float r, float edge)
    {
        // Paints a coin without its emblem or gloss. The edge is extra width outside r, so the
        // coin takes up r + edge; callers with a rim of their own pass 0.
        var disc = SpriteShape.Circle(cx, cy, r);
        c.Fill(disc.Grow(edge), GoldEdge);
        c.FillVertical(disc, Gold, GoldDeep, cy - r, cy + r);
        var face = SpriteShape.Circle(cx, cy, r * 0.78f);
        // This ring ends at 0.83 r, just inside the band that CoinGloss paints, so changing the
        // face size means checking the gloss as well.
        c.Fill(face.Grow(r * 0.05f), GoldDeep);
        c.FillVertical(face, GoldLight, Gold, cy - r, cy + r * 0.8f);
    }

    static void CoinGloss(SpriteCanvas c, float cx, float cy, float r)
    {
        // The arc covers 0.835 r to 0.925 r, which fits between the face's ring at 0.83 r and the
        // disc's edge. Its direction, about -130 degrees with y down, places it at the upper left.
        c.Fill(SpriteShape.Arc(cx, cy, r * 0.88f, r * 0.09f, -MathF.PI * 0.72f, MathF.PI * 0.2f), Rgba.White.WithAlpha(0.75f));
    }

    static SpriteCanvas Coin()
    {
        var c = new SpriteCanvas(128, 128);
        // The centre is 2 px above the middle to leave room for the shadow: 62 + 57 for the
        // outlined coin, 4 for the offset and 2 for the blur end at y = 125 of 128.
        float cx = 64, cy = 62, r = 52;
        c.Shadow(SpriteShape.Circle(cx, cy, r + 5), 0, 4, 0.2f);
        CoinBody(c, cx, cy, r, 5);
        // embossed slot, the classic pickup coin
        var slot = SpriteShape.RoundRect(cx - 8, cy - 24, 16, 48, 8);
        // A dark copy shifted right and down goes under the slot, so the slot looks raised and lit
        // from the upper left.
        c.Fill(slot.Offset(1.5f, 2), GoldEdge.WithAlpha(0.6f));
        c.FillVertical(slot, Rgba.Hex(0xFFF4B0), GoldLight, cy - 24, cy + 24);
        CoinGloss(c, cx, cy, r);
        return c;
    }

    static SpriteCanvas RouletteCoin()
    {
        var c = new SpriteCanvas(256, 256);
        float cx = 128, cy = 124, r = 100;
        // milled rim: a ring of bumps behind the disc
        var bumps = SpriteShape.Circle(cx, cy, r + 2);
        // The bumps are joined into one shape before any fill, because outlining them one at a
        // time would paint dark edges over neighbouring bumps. Their centres are about 23 px apart
        // and their diameter is 18, so the rim keeps visible notches.
        for (int i = 0; i < 28; i++)
        {
            float a = i * MathF.Tau / 28;
            bumps = bumps.Union(SpriteShape.Circle(cx + (r + 4) * MathF.Cos(a), cy + (r + 4) * MathF.Sin(a), 9));
        }
        c.Shadow(bumps.Grow(6), 0, 7, 0.22f);
        c.Fill(bumps.Grow(6), GoldEdge);
        c.Fill(bumps, GoldDeep);
        // An edge of 0 because the bumps already form the rim; the disc stops at 96 and leaves
        // them showing out to 113.
        CoinBody(c, cx, cy, r - 4, 0);
        // Lowered by 4 px for the same reason as the large star: with radius 50 it reaches 50 up
        // but about 40 down.
        var star = SpriteShape.Star(cx, cy + 4, 50, 24).Grow(5);
        c.Fill(star.Offset(2, 4), GoldEdge.WithAlpha(0.55f));
        c.Fill(star.Grow(4), GoldDeep);
        c.FillVertical(star, Rgba.Hex(0xFFF6C0), GoldLight, cy - 50, cy + 50);
        CoinGloss(c, cx, cy, r - 4);
        Sparkle(c, 70, 58, 14);
        return c;
    }

    // ---- present ----

    static SpriteCanvas PresentBox()
    {
        var c = new SpriteCanvas(256, 256);
        var ribbon = Rgba.Hex(0xFFD23F);
        var ribbonDeep = Rgba.Hex(0xE8A317);
        var box = SpriteShape.RoundRect(44, 118, 168, 116, 10);
        var lid = SpriteShape.RoundRect(30, 88, 196, 44, 12);
        c.Shadow(box.Union(lid).Grow(6), 0, 7, 0.22f);
        // bow loops behind the lid
        var loopL = SpriteShape.Ellipse(94, 66, 38, 26);
        var loopR = SpriteShape.Ellipse(162, 66, 38, 26);
        // Joining the loops before growing them gives one outline around the pair, with no dark
        // line where they overlap.
        c.Fill(loopL.Union(loopR).Grow(6), RedEdge);
        c.FillVertical(loopL.Union(loopR), ribbon, ribbonDeep, 40, 92);
        c.Fill(SpriteShape.Ellipse(98, 68, 18, 10), Rgba.Hex(0xC4700A));
        c.Fill(SpriteShape.Ellipse(158, 68, 18, 10), Rgba.Hex(0xC4700A));
        // box and lid
        c.Fill(box.Grow(6), RedEdge);
        c.FillVertical(box, Rgba.Hex(0xE8324C), Rgba.Hex(0xC21E3A), 118, 234);
        // The lid's 6 px outline is drawn later and hides y 132 to 138, so about 4 px of this
        // strip remains visible.
        c.Fill(SpriteShape.RoundRect(44, 132, 168, 10, 0), Rgba.Black.WithAlpha(0.18f)); // shade under the lid
        c.Fill(lid.Grow(6), RedEdge);
        c.FillVertical(lid, Rgba.Hex(0xFF5C72), Rgba.Hex(0xE8324C), 88, 132);
        c.Fill(SpriteShape.RoundRect(40, 94, 176, 8, 4), Rgba.White.WithAlpha(0.35f));
        // ribbon down the middle
        var band = SpriteShape.RoundRect(110, 88, 36, 146, 2).Intersect(box.Union(lid));
        c.FillVertical(band, ribbon, ribbonDeep, 88, 234);
        c.Fill(SpriteShape.RoundRect(114, 88, 8, 146, 2).Intersect(box.Union(lid)), Rgba.White.WithAlpha(0.35f));
        // knot
        var knot = SpriteShape.RoundRect(110, 62, 36, 32, 10);
        c.Fill(knot.Grow(6), RedEdge);
        c.FillVertical(knot, ribbon, ribbonDeep, 62, 94);
        Sparkle(c, 206, 60, 14);
        return c;
    }

    // ---- shell pieces (white, for tinting) ----

    static SpriteCanvas Button()
    {
        // A 3D-looking button: a lip under the face. Slice margins: 48 px on every side.
        var c = new SpriteCanvas(256, 128);
        // The lip ends at y = 124 and the face drawn over it at 112, which leaves a 12 px strip
        // showing as the button's thickness.
        c.Fill(SpriteShape.RoundRect(4, 12, 248, 112, 40), Rgba.Hex(0xB9BEC8));
        c.FillVertical(SpriteShape.RoundRect(4, 4, 248, 108, 40), Rgba.White, Rgba.Hex(0xEEF0F4), 4, 112);
        c.Fill(SpriteShape.RoundRect(24, 14, 208, 22, 11), Rgba.White.WithAlpha(0.6f));
        return c;
    }

    static SpriteCanvas Panel()
    {
        // Slice margins: 48 px on every side.
        var c = new SpriteCanvas(256, 256);
        var outer = SpriteShape.RoundRect(2, 2, 252, 252, 44);
        c.Fill(outer, Rgba.Hex(0xD5D9E2));
        // Inset by 6 with a radius smaller by 6 (44 to 38), so both corners share a centre and the
        // border keeps its width around the bend.
        c.Fill(SpriteShape.RoundRect(8, 8, 240, 240, 38), Rgba.White);
        return c;
    }

    static SpriteCanvas Circle()
    {
        var c = new SpriteCanvas(256, 256);
        // Radius 126 leaves 2 px free on each side, so the soft edge is not cut off by the
        // texture's border.
        c.Fill(SpriteShape.Circle(128, 128, 126), Rgba.White);
        return c;
    }

    static SpriteCanvas White()
    {
        var c = new SpriteCanvas(16, 16);
        // The outermost pixel centres lie half a pixel inside the rectangle, which gives coverage
        // 1, so the texture is opaque right up to its border.
        c.Fill(SpriteShape.RoundRect(0, 0, 16, 16, 0), Rgba.White);
        return c;
    }

    static SpriteCanvas ProgressBar()
    {
        // A pill, white with a faint lower shade; draw a tinted copy over a dark one for the fill.
        var c = new SpriteCanvas(256, 48);
        var pill = SpriteShape.RoundRect(2, 2, 252, 44, 22);
        // The gradient is clamped above its start, so the upper half stays pure white and the
        // shade begins at the middle, y = 24.
        c.FillVertical(pill, Rgba.White, Rgba.Hex(0xE2E5EB), 24, 46);
        c.Fill(SpriteShape.RoundRect(16, 8, 224, 10, 5), Rgba.White.WithAlpha(0.8f));
        return c;
    }

    // ---- roulette ----

    /// <summary>Colours of the wheel's six slots, slot 0 centred at the top, then clockwise.</summary>
    public static readonly IReadOnlyList<Rgba> WheelSlotColors = new[]
    {
        Rgba.Hex(0xFF5A6E), Rgba.Hex(0xFFC83D), Rgba.Hex(0x46C2F2),
        Rgba.Hex(0x6CD66C), Rgba.Hex(0xAE7BFF), Rgba.Hex(0xFF9A3D),
    };

    static SpriteCanvas RouletteWheel()
    {
        var c = new SpriteCanvas(512, 512);
        float cx = 256, cy = 256;
        // The discs are stacked from large to small, and what stays visible are rings: dark from
        // 240 to 252, gold from 212 to 240, dark from 206 to 212, then the slots.
        var rim = SpriteShape.Circle(cx, cy, 240);
        c.Fill(SpriteShape.Circle(cx, cy, 252), GoldEdge);
        c.FillVertical(rim, GoldLight, GoldDeep, 16, 496);
        c.Fill(SpriteShape.Circle(cx, cy, 212), GoldEdge);
        const float R = 206;
        // The slot count is also built into the angles: PI / 3 is one slot and PI / 6 half of one,
        // here and in the divider loop. A different count must change these together with
        // WheelSlotColors, which is indexed by i.
        for (int i = 0; i < 6; i++)
        {
            float mid = -MathF.PI / 2 + i * MathF.PI / 3;
            var pts = new Vector2[26];
            pts[0] = new Vector2(cx, cy);
            for (int k = 0; k < 25; k++)
            {
                // 25 points make 24 steps of 2.5 degrees, spanning 30 degrees either side of mid;
                // slot 0 runs from -120 to -60 degrees.
                float a = mid - MathF.PI / 6 + k * (MathF.PI / 3) / 24;
                pts[k + 1] = new Vector2(cx + (R + 2) * MathF.Cos(a), cy + (R + 2) * MathF.Sin(a));
            }
            // The polygon's rim is straight chords at radius R + 2, which still lie outside R, so
            // intersecting with the circle gives the wedge a truly round edge.
            var wedge = SpriteShape.Polygon(pts).Intersect(SpriteShape.Circle(cx, cy, R));
            var col = WheelSlotColors[i];
            c.Fill(wedge, (x, y) =>
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / R;
                // The colour is lightest at the hub and reaches full strength at d = 1 / 1.1,
                // about 187 px out; Min stops the blend from running past col.
                return Rgba.Lerp(col.Shade(0.25f), col, MathF.Min(1, d * 1.1f));
            });
            // a lighter inner band near the rim
            c.Fill(SpriteShape.Arc(cx, cy, R - 14, 10, mid, MathF.PI / 6 - 0.09f), Rgba.White.WithAlpha(0.3f));
        }
        // dividers
        for (int i = 0; i < 6; i++)
        {
            // Half a slot past the top, so the lines fall on the borders between slots. They come
            // after the wedges to cover the seams, and their round ends stop at 210, inside the
            // dark ring.
            float a = -MathF.PI / 2 + MathF.PI / 6 + i * MathF.PI / 3;
            var end = new Vector2(cx + R * MathF.Cos(a), cy + R * MathF.Sin(a));
            c.Fill(SpriteShape.Segment(new Vector2(cx, cy), end, 8), Rgba.White);
        }
        // bulbs on the rim
        for (int i = 0; i < 12; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 6;
            // Radius 226 is midway across the gold ring. Even bulbs, the paler ones, stand over
            // slot centres and odd ones over dividers.
            float bx = cx + 226 * MathF.Cos(a), by = cy + 226 * MathF.Sin(a);
            c.Fill(SpriteShape.Circle(bx, by, 9), GoldEdge);
            c.Fill(SpriteShape.Circle(bx, by, 7), i % 2 == 0 ? Rgba.Hex(0xFFFBE0) : Rgba.Hex(0xFFF08A));
        }
        // hub
        var hub = SpriteShape.Circle(cx, cy, 40);
        c.Shadow(hub, 0, 5, 0.3f);
        c.Fill(hub.Grow(6), GoldEdge);
        c.FillVertical(hub, GoldLight, GoldDeep, cy - 40, cy + 40);
        c.FillVertical(SpriteShape.Circle(cx, cy, 22), Rgba.Hex(0xFFF6C0), GoldLight, cy - 22, cy + 22);
        return c;
    }

    static SpriteCanvas Arrow()
    {
        // A pin-shaped pointer with its tip at the bottom centre: place it above the wheel.
        var c = new SpriteCanvas(128, 128);
        var head = SpriteShape.Circle(64, 44, 32);
        var tip = SpriteShape.Polygon(new Vector2(36, 58), new Vector2(92, 58), new Vector2(64, 112));
        // Growing the triangle rounds its point and moves it from y = 112 to 115; the outline then
        // reaches 121, so the visible tip is about 7 px above the canvas bottom.
        var pin = head.Union(tip.Grow(3));
        c.Shadow(pin.Grow(6), 0, 4, 0.25f);
        c.Fill(pin.Grow(6), RedEdge);
        c.FillVertical(pin, Rgba.Hex(0xFF6B7F), Rgba.Hex(0xD61F3E), 12, 116);
        c.Fill(SpriteShape.Circle(64, 44, 13), Rgba.White);
        c.Fill(SpriteShape.Arc(64, 44, 24, 5, -MathF.PI * 0.75f, MathF.PI * 0.2f), Rgba.White.WithAlpha(0.6f));
        return c;
    }

    // ---- vibration setting ----

    static SpriteCanvas Phone(bool on)
    {
        var c = new SpriteCanvas(256, 256);
        float cx = 128, cy = 128;
        var body = SpriteShape.RoundRect(cx - 44, cy - 78, 88, 156, 18);
        var screen = SpriteShape.RoundRect(cx - 34, cy - 60, 68, 110, 6);
        var bodyCol = on ? Rgba.Hex(0x3F4A66) : Rgba.Hex(0x7A8191);
        var edge = on ? Ink : Rgba.Hex(0x4A505E);
        if (on)
        {
            var waveCol = Rgba.Hex(0xFFC83D);
            for (int side = 0; side < 2; side++)
            {
                float dir = side == 0 ? 0 : MathF.PI;
                // With an 11 px stroke and 5 px outline, the inner wave ends at 80.5 and the outer
                // begins at 85.5, so neither outline paints over the other wave.
                foreach (var r in new[] { 70f, 96f })
                {
                    var w = SpriteShape.Arc(cx, cy, r, 11, dir, 0.5f);
                    c.Fill(w.Grow(5), edge);
                    c.Fill(w, waveCol);
                }
            }
        }
        c.Shadow(body.Grow(6), 0, 6, 0.22f);
        c.Fill(body.Grow(6), edge);
        c.FillVertical(body, bodyCol.Shade(0.15f), bodyCol, cy - 78, cy + 78);
        if (on) c.FillVertical(screen, Rgba.Hex(0x8FE3FF), Rgba.Hex(0x4C9EEA), cy - 60, cy + 50);
        else c.FillVertical(screen, Rgba.Hex(0xD5D9E0), Rgba.Hex(0xB3B9C4), cy - 60, cy + 50);
        // A slanted pane of glare whose corners lie on the screen's left and top edges, so it
        // needs no clipping.
        c.Fill(SpriteShape.Polygon(new Vector2(cx - 34, cy - 20), new Vector2(cx + 4, cy - 60), new Vector2(cx + 24, cy - 60), new Vector2(cx - 34, cy + 2)), Rgba.White.WithAlpha(0.25f));
        c.Fill(SpriteShape.RoundRect(cx - 12, cy - 71, 24, 5, 2.5f), edge);
        c.Fill(SpriteShape.Circle(cx, cy + 64, 6), on ? Rgba.Hex(0x9AA6C0) : Rgba.Hex(0xB3B9C4));
        if (!on)
        {
            // prohibition sign
            var ring = SpriteShape.Circle(cx, cy, 100).Stroke(18);
            // The cosine of 45 degrees puts the bar's ends on the ring's centre line, about 71 px
            // from the middle on both axes.
            float k = 100 * 0.7071f;
            var bar = SpriteShape.Segment(new Vector2(cx - k, cy - k), new Vector2(cx + k, cy + k), 18);
            // One joined shape avoids an outline across the places where bar meets ring. The three
            // shrinking fills leave a 4 px white halo and a 2 px dark edge around the red.
            var sign = ring.Union(bar);
            c.Fill(sign.Grow(6), Rgba.White);
            c.Fill(sign.Grow(2), RedEdge);
            c.Fill(sign, Red);
        }
        return c;
    }

    // ---- skins ----

    static SpriteCanvas SkinBadge(SkinLook look)
    {
        var s = new Look(ToRgba(look.Body), ToRgba(SkinLook.Shade(look.Trousers, 0.25f)), look.Hat, look.Pattern);
        var c = new SpriteCanvas(192, 192);
        float cx = 96, cy = 96;
        var badge = SpriteShape.Circle(cx, cy, 84);
        // A shade of -0.55 multiplies each colour component by 0.45, so the outline is a dark tone
        // of the skin's own body colour instead of a fixed ink.
        var edge = s.Body.Shade(-0.55f);
        c.Fill(badge.Grow(6), Rgba.White);
        c.Fill(badge.Grow(2), s.Backdrop.Shade(-0.3f));
        c.FillVertical(badge, s.Backdrop.Shade(0.25f), s.Backdrop, cy - 84, cy + 84);
        // soft rays behind the figure
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8 + 0.2f;
            // The triangles extend to 120 px, past the badge's radius of 84, so the intersection
            // gives the rays round outer ends.
            var ray = SpriteShape.Polygon(new Vector2(cx, cy),
                new Vector2(cx + 120 * MathF.Cos(a - 0.17f), cy + 120 * MathF.Sin(a - 0.17f)),
                new Vector2(cx + 120 * MathF.Cos(a + 0.17f), cy + 120 * MathF.Sin(a + 0.17f))).Intersect(badge);
            c.Fill(ray, Rgba.White.WithAlpha(0.18f));
        }

        // the runner: a rounded mannequin
        var head = SpriteShape.Circle(cx, 62, 19);
        var torso = SpriteShape.RoundRect(cx - 22, 86, 44, 50, 16);
        var armL = SpriteShape.Segment(new Vector2(cx - 22, 94), new Vector2(cx - 38, 130), 14);
        var armR = SpriteShape.Segment(new Vector2(cx + 22, 94), new Vector2(cx + 38, 130), 14);
        var legL = SpriteShape.Segment(new Vector2(cx - 11, 136), new Vector2(cx - 14, 166), 16);
        var legR = SpriteShape.Segment(new Vector2(cx + 11, 136), new Vector2(cx + 14, 166), 16);
        var limbs = armL.Union(armR).Union(legL).Union(legR);
        var figure = head.Union(torso).Union(limbs);
        var clip = SpriteShape.Circle(cx, cy, 84);
        // One outline goes under the whole figure, so the limbs show no dark seams against the
        // torso. The clip matters at the feet, whose outline reaches about 84.4 px from the centre
        // against a radius of 84.
        c.Fill(figure.Grow(5).Intersect(clip), edge);
        c.FillVertical(limbs.Intersect(clip), s.Body.Shade(-0.08f), s.Body.Shade(-0.2f), 90, 170);
        c.FillVertical(torso, s.Body.Shade(0.12f), s.Body.Shade(-0.1f), 86, 136);
        Pattern(c, s, torso, cx);
        c.FillVertical(head, s.Body.Shade(0.2f), s.Body, 43, 81);
        c.Fill(SpriteShape.Circle(cx - 7, 55, 6), Rgba.White.WithAlpha(0.4f)); // shine
        // Last, so it covers the head. It is not clipped to the badge: the halo's outline starts
        // at y = 5, above the badge's top at 12.
        Hat(c, s, cx, edge);
        return c;
    }

    /// <summary>A skin's look in the painter's colours; the backdrop is the trousers' colour, lighter.</summary>
    readonly record struct Look(Rgba Body, Rgba Backdrop, SkinLook.Headwear Hat, SkinLook.Print Pattern);

    /// <summary>
    /// Draws the print on the torso. Shapes wider than the torso are intersected with it, while
    /// small ones are placed well inside; the y values are fixed canvas positions, so moving the
    /// torso means moving them too.
    /// </summary>
    static void Pattern(SpriteCanvas c, Look s, SpriteShape torso, float cx)
    {
        var light = Rgba.White.WithAlpha(0.85f);
        var dark = s.Body.Shade(-0.45f);
        switch (s.Pattern)
        {
            case SkinLook.Print.Stripes:
                for (int i = 0; i < 3; i++)
                    c.Fill(SpriteShape.RoundRect(cx - 30, 94 + i * 14, 60, 6, 0).Intersect(torso), light);
                break;
            case SkinLook.Print.Sash:
                // Both ends lie beyond the torso, so the clip cuts the sash along the body's edge
                // and hides its round caps.
                c.Fill(SpriteShape.Segment(new Vector2(cx - 26, 84), new Vector2(cx + 26, 138), 10).Intersect(torso), light);
                break;
            case SkinLook.Print.Dots:
                // The first number is an offset from cx, but the second is an absolute canvas y.
                foreach (var (dx, dy) in new[] { (-10f, 98f), (10f, 98f), (0f, 112f), (-10f, 126f), (10f, 126f) })
                    c.Fill(SpriteShape.Circle(cx + dx, dy, 4.5f), light);
                break;
            case SkinLook.Print.Belt:
                c.Fill(SpriteShape.RoundRect(cx - 30, 118, 60, 9, 0).Intersect(torso), dark);
                c.Fill(SpriteShape.RoundRect(cx - 6, 116, 12, 13, 2), GoldLight);
                break;
            // Any print without a case of its own gets a small chest star.
            default:
                c.Fill(SpriteShape.Star(cx, 108, 10, 4.5f), light);
                break;
        }
    }

    /// <summary>
    /// Draws headwear placed for a head of radius 19 centred at y = 62; resizing or moving the head
    /// means adjusting these numbers. A value without a case draws nothing and leaves the head
    /// bare.
    /// </summary>
    static void Hat(SpriteCanvas c, Look s, float cx, Rgba edge)
    {
        var hatCol = s.Body.Shade(-0.3f);
        switch (s.Hat)
        {
            case SkinLook.Headwear.Cap:
            {
                // The rectangle ends at y = 56, the circle's centre, so the intersection keeps
                // just the upper half as a dome. The brim extends to the right.
                var dome = SpriteShape.Circle(cx, 56, 20).Intersect(SpriteShape.RoundRect(cx - 30, 30, 60, 26, 0));
                var brim = SpriteShape.RoundRect(cx - 4, 50, 34, 8, 4);
                var cap = dome.Union(brim);
                c.Fill(cap.Grow(4), edge);
                c.Fill(cap, Rgba.White);
                c.Fill(SpriteShape.Circle(cx, 37, 4), hatCol);
                break;
            }
            case SkinLook.Headwear.TopHat:
            {
                var hat = SpriteShape.RoundRect(cx - 14, 16, 28, 30, 3).Union(SpriteShape.RoundRect(cx - 26, 42, 52, 8, 4));
                c.Fill(hat.Grow(4), edge);
                c.Fill(hat, Rgba.Hex(0x2E2A3A));
                c.Fill(SpriteShape.RoundRect(cx - 14, 36, 28, 6, 0), Red);
                break;
            }
            case SkinLook.Headwear.Crown:
            {
                var crown = SpriteShape.Polygon(
                    new Vector2(cx - 20, 48), new Vector2(cx - 22, 24), new Vector2(cx - 10, 36), new Vector2(cx, 20),
                    new Vector2(cx + 10, 36), new Vector2(cx + 22, 24), new Vector2(cx + 20, 48));
                c.Fill(crown.Grow(4), GoldEdge);
                c.FillVertical(crown, GoldLight, Gold, 20, 48);
                c.Fill(SpriteShape.Circle(cx, 40, 3.5f), Red);
                break;
            }
            case SkinLook.Headwear.PartyHat:
            {
                var cone = SpriteShape.Polygon(new Vector2(cx - 18, 48), new Vector2(cx + 18, 48), new Vector2(cx + 4, 14));
                c.Fill(cone.Grow(4), edge);
                c.Fill(cone, Rgba.Hex(0x44D1C9));
                c.Fill(SpriteShape.Segment(new Vector2(cx - 12, 38), new Vector2(cx + 10, 30), 4).Intersect(cone), Rgba.White);
                // The bobble is centred on the cone's tip, so it must be drawn after the cone to
                // hide the point.
                c.Fill(SpriteShape.Circle(cx + 4, 14, 6).Grow(3), edge);
                c.Fill(SpriteShape.Circle(cx + 4, 14, 6), Rgba.Hex(0xFFD23F));
                break;
            }
            case SkinLook.Headwear.Horns:
            {
                var l = SpriteShape.Polygon(new Vector2(cx - 18, 50), new Vector2(cx - 8, 46), new Vector2(cx - 22, 24));
                var r = SpriteShape.Polygon(new Vector2(cx + 18, 50), new Vector2(cx + 8, 46), new Vector2(cx + 22, 24));
                var horns = l.Union(r).Grow(2);
                c.Fill(horns.Grow(4), edge);
                c.FillVertical(horns, Rgba.Hex(0xFFF3D6), Rgba.Hex(0xE7C9A0), 24, 50);
                break;
            }
            case SkinLook.Headwear.Halo:
            {
                // Subtracting the inner circle leaves a real hole, so the grown outline appears on
                // the inside as well. The ring's lowest part, y 44 to 52, passes in front of the
                // head.
                var ring = SpriteShape.Circle(cx, 30, 22).Subtract(SpriteShape.Circle(cx, 30, 14));
                c.Fill(ring.Grow(3), GoldEdge);
                c.FillVertical(ring, GoldLight, Gold, 8, 52);
                break;
            }
            case SkinLook.Headwear.Headband:
            {
                // Clipping to radius 20, one more than the head, makes the band follow the head's
                // curve and stand out by 1 px.
                var band = SpriteShape.RoundRect(cx - 21, 50, 42, 9, 3).Intersect(SpriteShape.Circle(cx, 62, 20));
                var tail = SpriteShape.Segment(new Vector2(cx + 18, 54), new Vector2(cx + 34, 66), 6)
                    .Union(SpriteShape.Segment(new Vector2(cx + 18, 54), new Vector2(cx + 32, 48), 6));
                c.Fill(band.Union(tail).Grow(3), edge);
                c.Fill(band.Union(tail), Red);
                break;
            }
        }
    }

    // ---- placeholder ----

    /// <summary>Magenta and black checks with a question mark: the picture for a path nobody painted.</summary>
    public static SpriteCanvas Placeholder()
    {
        var c = new SpriteCanvas(64, 64);
        var magenta = Rgba.Hex(0xFF00FF);
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 8; x++)
            c.Fill(SpriteShape.RoundRect(x * 8, y * 8, 8, 8, 0), (x + y) % 2 == 0 ? magenta : Rgba.Black);
        var hook = SpriteShape.Arc(32, 22, 11, 7, -MathF.PI * 0.35f, MathF.PI * 0.72f);
        var stem = SpriteShape.Segment(new Vector2(37, 31), new Vector2(32, 38), 7);
        var dot = SpriteShape.Circle(32, 50, 4.5f);
        // The hook's lower end falls near (36, 32), close to the stem's start at (37, 31), so the
        // union reads as one stroke and the outline does not cut across the joint.
        var mark = hook.Union(stem).Union(dot);
        c.Fill(mark.Grow(3), Rgba.Black);
        c.Fill(mark, Rgba.White);
        return c;
    }
}
