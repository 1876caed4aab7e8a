/*
 * Turns the engine's UI draw list into Raylib calls, item by item, so later items paint over
 * earlier ones. Draw sets the clip for each item and then passes it to the image, text or caret
 * routine, which reads the element and its screen rectangle. Text and caret share one measuring
 * delegate that works on two fields, so both routines store the chosen font and size there before
 * they measure. Fonts are cached by rasterised size and sprites by the atlas. EndFrame belongs
 * after each shown frame, and Dispose comes last.
 */
using System.Numerics;
using Headcount.Desktop.Diagnostics;
using Headcount.Engine;
using Raylib_cs;

namespace Headcount.Desktop.Render;

/// <summary>
/// Draws the canvases from the engine's draw list: images with their sprites, tints and fills,
/// text in the game font (rasterised near the size it shows at, so it stays crisp), the caret of
/// the focused field, and clipping for scroll lists. It only reads the UI.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Pictures drawn nine-sliced: their corners keep their shape (this many texture pixels, one
    /// canvas unit each) and only the edges and middle stretch.
    /// </summary>
    private static readonly Dictionary<string, float> SliceMargins = new(StringComparer.Ordinal)
    {
        ["Framework/Graphics/panel"] = 48f,
        ["Framework/Graphics/button"] = 48f,
        ["Framework/Graphics/progress_bar"] = 22f,
    };

    /// <summary>
    /// Must stay in ascending order: FontFor takes the first entry that is large enough and falls
    /// back on the last.
    /// </summary>
    private static readonly int[] FontSizes = { 18, 26, 36, 48, 64, 88, 120 };

    private readonly Runtime _runtime;
    private readonly SpriteAtlas _sprites;
    private readonly Dictionary<int, FontCache> _fonts = new();
    private readonly string _fontPath;
    /// <summary>
    /// Scratch lists, refilled by each use so that drawing does not allocate new ones; their
    /// contents mean nothing between items.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly List<Vector2> _fan = new();
    private readonly Func<string, float> _measure;
    private Font _measureFont;
    private float _measureSize;
    /// <summary>
    /// The clip now in force, or null when none has been set this frame.
    /// </summary>
    private ScreenRect? _scissor;
    /// <summary>
    /// Shared by the font caches of all sizes, so a font problem is logged once and not once per
    /// size.
    /// </summary>
    private bool _fontWarned;

    /// <param name="mipmaps">Smooth pictures drawn well below their size; software GL draws faster without.</param>
    public UiRenderer(Runtime runtime, bool mipmaps = true)
    {
        _sprites = new SpriteAtlas(mipmaps);
        _runtime = runtime;
        _fontPath = Path.Combine(runtime.Resources.AssetsRoot, FontLoader.DefaultFontFile);
        // The lambda reads the two fields when it is called, not when it is made, so one delegate
        // serves every label without a new closure for each.
        _measure = s => Raylib.MeasureTextEx(_measureFont, s, _measureSize, Spacing(_measureSize)).X;
    }

    public SpriteAtlas Sprites => _sprites;

    /// <summary>Draws every canvas of the scene, in the engine's order.</summary>
    public void Draw()
    {
        var ui = UiSystem.Of(_runtime);
        if (ui == null) return;
        var list = ui.BuildDrawList();
        FrameProfile.Mark("ui list", gpu: false);
        // Forgetting the last clip makes the first item set its own, even if it equals the one
        // that ended the previous frame.
        _scissor = null;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var item = ref list[i];
            SetClip(item.ScreenClip);
            switch (item.Kind)
            {
                case UiDrawKind.Image: DrawImage(item); break;
                case UiDrawKind.Text: DrawText(item); break;
                case UiDrawKind.Caret: DrawCaret(item); break;
            }
            if (FrameProfile.Enabled) FrameProfile.Mark(item.ScreenClip.Width < _runtime.ScreenWidth - 1 ? "ui scroll list" : "ui " + item.Kind.ToString().ToLowerInvariant());
        }
        // Without this the last item's clip would also cut whatever is drawn after the UI.
        if (_scissor != null) Raylib.EndScissorMode();
        _scissor = null;
    }

    /// <summary>Frees fonts replaced this frame; call after the frame is shown.</summary>
    public void EndFrame()
    {
        foreach (var f in _fonts.Values) f.ReleaseRetired();
    }

    private void SetClip(ScreenRect clip)
    {
        // A change of scissor flushes the library's batch, so neighbours with the same clip share
        // one.
        if (_scissor is { } s && s == clip) return;
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        // Edges round outwards so that partly covered pixels stay visible: 10.4 to 20.2 becomes x
        // 10, width 11.
        int w = (int)MathF.Ceiling(clip.Right) - x, h = (int)MathF.Ceiling(clip.Bottom) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
        _scissor = clip;
    }

    internal static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    // ----- images -----

    private void DrawImage(in UiDrawItem item)
    {
        var img = item.Image;
        var color = ToColor(item.Color);
        var r = item.ScreenRect;
        Texture2D? tex = null;
        if (img.Sprite != null)
            tex = _sprites.GetOrPlaceholder(img.Sprite.Path, m => _runtime.Log.Warning(m));
        if (tex is { } t && img.PreserveAspect)
        {
            float aspect = t.Width / (float)Math.Max(1, t.Height);
            float w = r.Width, h = r.Height;
            // Fits the picture inside the box and centres it: a square texture in a 200 by 100 box
            // becomes 100 by 100, moved right by 50.
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            r = new ScreenRect(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
        }

        // A radial fill that is almost whole skips the fan and is drawn as a rectangle below.
        if (img.FillMethod == FillMethod.Radial && img.FillAmount < 0.999f)
        {
            img.GetRadialFillPolygon(_fan);
            DrawFan(r, tex, color);
            return;
        }
        var (x0, y0, x1, y1) = img.GetFillBox();
        if (x1 <= x0 || y1 <= y0) return;
        var dest = new Rectangle(r.X + x0 * r.Width, r.Y + y0 * r.Height, (x1 - x0) * r.Width, (y1 - y0) * r.Height);
        float rotation = item.ScreenRotation;
        // turn about the element's pivot
        var origin = item.ScreenPivot - new Vector2(dest.X, dest.Y);
        // Raylib puts the origin point at dest's position, so both move by the same amount: left
        // edge 100 and pivot 150 give origin 50 and dest 150, and the unturned edge is still at
        // 100.
        dest.X += origin.X; dest.Y += origin.Y;
        if (tex is { } ts && img.Sprite != null && SliceMargins.TryGetValue(img.Sprite.Path, out float margin) && MathF.Abs(rotation) < 0.01f)
        {
            // The rectangle is worked out again because dest has already been moved to the pivot.
            // A partial fill narrows the whole panel, corners included, and does not crop it.
            DrawSliced(ts, margin, new Rectangle(r.X + x0 * r.Width, r.Y + y0 * r.Height, (x1 - x0) * r.Width, (y1 - y0) * r.Height), item.PixelsPerUnit, color);
            return;
        }
        if (tex is { } tx)
        {
            // The source is cropped by the same fractions as the destination, so a fill uncovers
            // the picture without squeezing it.
            var src = new Rectangle(x0 * tx.Width, y0 * tx.Height, (x1 - x0) * tx.Width, (y1 - y0) * tx.Height);
            Raylib.DrawTexturePro(tx, src, dest, origin, rotation, color);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, color);
        }
    }

    /// <summary>Nine pieces: corners at their own shape, edges stretched one way, the middle both ways.</summary>
    private static void DrawSliced(Texture2D tex, float margin, Rectangle dest, float pixelsPerUnit, Color color)
    {
        float m = MathF.Min(margin, MathF.Min(tex.Width, tex.Height) / 2f);
        // Corners may take at most half the shorter side, or opposite ones would overlap. A margin
        // of 48 at 0.5 pixels per unit gives 24, but a bar 30 high limits it to 15, and its empty
        // middle row is skipped below.
        float d = MathF.Min(m * pixelsPerUnit, MathF.Min(dest.Width, dest.Height) / 2f);
        float[] sx = { 0, m, tex.Width - m, tex.Width };
        float[] sy = { 0, m, tex.Height - m, tex.Height };
        float[] dx = { dest.X, dest.X + d, dest.X + dest.Width - d, dest.X + dest.Width };
        float[] dy = { dest.Y, dest.Y + d, dest.Y + dest.Height - d, dest.Y + dest.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0.01f || dy[j + 1] - dy[j] <= 0.01f) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0f, color);
            }
    }

    private void DrawFan(ScreenRect r, Texture2D? tex, Color color)
    {
        if (_fan.Count < 3) return;
        // the fan's winding depends on the sweep: draw it with face culling off
        Rlgl.DrawRenderBatchActive();
        // Culling is applied when the batch is flushed, hence the flush before this change and the
        // one before it is restored.
        Rlgl.DisableBackfaceCulling();
        // a change of mode drops the texture: set it after Begin
        Rlgl.Begin(DrawMode.Triangles);
        // The default texture is plain white, so an image without a sprite shows just its colour.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Triangles share point 0: five points give 0-1-2, 0-2-3 and 0-3-4.
        for (int i = 1; i + 1 < _fan.Count; i++)
        {
            Vertex(_fan[0]); Vertex(_fan[i]); Vertex(_fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        void Vertex(Vector2 f)
        {
            // Fan points are fractions of the rectangle, so they serve as texture coordinates as
            // they are.
            Rlgl.TexCoord2f(f.X, f.Y);
            Rlgl.Vertex2f(r.X + f.X * r.Width, r.Y + f.Y * r.Height);
        }
    }

    // ----- text -----

    private static float Spacing(float px) => 0f;

    private FontCache FontFor(float px, out float drawSize)
    {
        drawSize = MathF.Max(4f, px);
        int size = FontSizes[^1];
        // Half a pixel of enlargement is accepted: 48.4 uses 48, 49 uses 64, and anything past the
        // largest size is scaled up from it.
        foreach (var s in FontSizes) if (s >= px - 0.5f) { size = s; break; }
        if (!_fonts.TryGetValue(size, out var cache))
        {
            cache = new FontCache(_fontPath, size, e =>
            {
                if (_fontWarned) return;
                _fontWarned = true;
                _runtime.Log.Warning(e);
            }, missingGlyph: m => _runtime.Log.Warning(m));
            _fonts[size] = cache;
        }
        return cache;
    }

    /// <summary>The font for a label, with every glyph of <paramref name="text"/> loaded.</summary>
    internal Font Font(string text, float px, out float drawSize)
    {
        var cache = FontFor(px, out drawSize);
        return cache.For(text);
    }

    private void DrawText(in UiDrawItem item)
    {
        var label = item.Text;
        float px = label.FontSize * item.PixelsPerUnit;
        if (px < 2f) return;
        var font = Font(label.Value, px, out float size);
        // Must precede BreakLines and the width measurements, which go through these fields.
        _measureFont = font;
        _measureSize = size;
        var r = item.ScreenRect;
        TextLayout.BreakLines(label.Value, label.Wrap ? r.Width + 0.5f : 0f, _measure, _lines);
        float lineH = size * label.LineSpacing;
        // The last line adds only its own height: three lines of size 20 at spacing 1.2 take 24 +
        // 24 + 20 = 68.
        float blockH = lineH * (_lines.Count - 1) + size;
        // The alignment's number counts along rows of three: 5 gives h 2 and v 1, right and
        // middle.
        var (h, v) = Align(label.Alignment);
        float y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) / 2f, _ => r.Bottom - blockH };
        var color = ToColor(item.Color);
        bool bold = label.FontStyle == FontStyle.Bold;
        foreach (var line in _lines)
        {
            float w = _measure(line);
            float x = h switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2f, _ => r.Right - w };
            // Only the drawn position is rounded to whole pixels; y keeps its fraction, so
            // rounding does not build up from line to line.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            Raylib.DrawTextEx(font, line, at, size, Spacing(size), color);
            // Bold is a second copy shifted right by a 28th of the size, at least one pixel.
            if (bold) Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Max(1f, size / 28f), 0), size, Spacing(size), color);
            y += lineH;
        }
    }

    private void DrawCaret(in UiDrawItem item)
    {
        var label = item.Text;
        var field = item.Field;
        float px = label.FontSize * item.PixelsPerUnit;
        var text = field.Text ?? "";
        var font = Font(text, px, out float size);
        _measureFont = font;
        _measureSize = size;
        var r = item.ScreenRect;
        var (h, v) = Align(label.Alignment);
        float full = _measure(text);
        // The clamp keeps Substring in range when the caret index lies outside the text.
        float before = _measure(text.Substring(0, Math.Clamp(field.CaretIndex, 0, text.Length)));
        // The full width places the text's start and the part before the caret is added: text 100
        // wide centred in 200 starts at 50, so 40 before the caret gives 90.
        float x = (h switch { 0 => r.X, 1 => r.X + (r.Width - full) / 2f, _ => r.Right - full }) + before;
        float y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - size) / 2f, _ => r.Bottom - size };
        float width = MathF.Max(2f, size / 14f);
        Raylib.DrawRectangleRec(new Rectangle(x + 1f, y, width, size), ToColor(item.Color));
    }

    /// <summary>Horizontal (0 left, 1 centre, 2 right) and vertical (0 top, 1 middle, 2 bottom) placement.</summary>
    private static (int h, int v) Align(TextAlignment a) => ((int)a % 3, (int)a / 3);

    public void Dispose()
    {
        foreach (var f in _fonts.Values) f.Unload();
        _fonts.Clear();
        _sprites.Unload();
    }
}
