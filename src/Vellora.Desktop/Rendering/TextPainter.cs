/*
 * Turns labels and text inputs into textured quads through two shared steps: Get finds or rebuilds
 * a cached layout, and Draw places its glyphs with the item's matrix. The cache is keyed by the
 * control object itself, so each control has one entry that is overwritten when its text or style
 * changes. EndFrame advances the frame counter that Get stamps on entries, and drops those long
 * unused. It has to run once per frame, or nothing ages out.
 */
using Vellora.Engine.Input;
using System.Numerics;
using Raylib_cs;
using Vellora.Engine;
using EColor = Vellora.Engine.Color;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Draws labels and text inputs. A label's layout is made once per change of its text, size,
/// box or style and kept; each frame only places the cached glyphs. Text too big for its box
/// shrinks to fit (down to a floor) instead of spilling out. Light text gets a soft shadow.
/// </summary>
public sealed class TextPainter
{
    public const float LineHeight = 1.2f;
    /// <summary>
    /// Floor as a share of the requested size: a 40 unit font shrinks to about 22.
    /// </summary>
    private const float MinFit = 0.55f;
    private const int KeepFrames = 300;

    /// <summary>The share of each second the caret of a focused input shows.</summary>
    public const double CaretOnShare = 0.55;

    private sealed class Cached
    {
        public string Text = "";
        public float FontSize, Width, Height;
        public bool Bold, Wrap;
        public TextAlignment Alignment;
        public EColor Color;
        public readonly TextLayout Layout = new();
        /// <summary>
        /// False only on a fresh entry, whose default fields could otherwise match a request before
        /// any layout exists.
        /// </summary>
        public bool Built;
        public float Size; // the font size after fitting
        public long LastFrame;
    }

    private readonly FontBank _fonts;
    private readonly Dictionary<object, Cached> _cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private readonly string?[] _bullets = new string?[65];
    private long _frame;

    public TextPainter(FontBank fonts) => _fonts = fonts;

    public void DrawLabel(Label label, ref DrawItem item)
    {
        // Returning before Get leaves the entry unstamped, so a label that stays empty loses its
        // layout in time.
        if (label.Text.Length == 0) return;
        var rect = item.Node.LocalRect;
        var c = Get(label, label.Text, label.FontSize, rect, label.Bold, label.WordWrap, label.Alignment, label.Color);
        Draw(c, rect, ref item, label.Bold, label.Alignment);
    }

    public void DrawInput(TextInput input, ref DrawItem item, double time)
    {
        var rect = item.Node.LocalRect;
        var pad = MathF.Min(24f, rect.Width * 0.05f);
        var inner = new Rect(rect.X + pad, rect.Y, MathF.Max(1f, rect.Width - pad * 2), rect.Height);
        // A box 100 high gives size 45; the limits take over below about 44 and above about 107.
        var size = Math.Clamp(rect.Height * 0.45f, 20f, 48f);
        var empty = input.Text.Length == 0;
        // Only dots reach the layout for a password, one per UTF-16 unit. Placeholder and typed
        // text share one cache entry, so switching between them rebuilds it.
        var shown = empty ? input.Placeholder : input.IsPassword ? Bullets(input.Text.Length) : input.Text;
        var color = empty ? new EColor(0.45f, 0.42f, 0.55f) : new EColor(0.12f, 0.1f, 0.18f);
        var width = 0f;
        if (shown.Length > 0)
        {
            var c = Get(input, shown, size, inner, false, false, TextAlignment.Left, color);
            Draw(c, inner, ref item, false, TextAlignment.Left);
            if (!empty) width = c.Layout.Width * (c.Size / size);
        }
        if (input.IsFocused && (time % 1.0) < CaretOnShare)
        {
            // With only the placeholder showing, width is still 0 and the caret stands at the
            // start. The cap keeps it by the box's right edge when the text is longer.
            var x = inner.X + MathF.Min(width + 3f, inner.Width);
            var cy = inner.Y + inner.Height / 2f;
            var m = item.ToScreen;
            float h = size * 0.6f, w = 3f;
            var white = Rlgl.GetTextureIdDefault();
            QuadBatch.Quad(white,
                Vector2.Transform(new Vector2(x, cy + h), m), Vector2.Transform(new Vector2(x, cy - h), m),
                Vector2.Transform(new Vector2(x + w, cy - h), m), Vector2.Transform(new Vector2(x + w, cy + h), m),
                0, 0, 1, 1, SceneRenderer.ToRaylib(new EColor(0.3f, 0.2f, 0.8f), item.Alpha, 1f));
        }
    }

    public void EndFrame()
    {
        _frame++;
        // Sweeping at every 150th frame means an entry goes 301 to 450 frames after its last use.
        if (_frame % 150 != 0) return;
        _stale.Clear();
        foreach (var (k, v) in _cache)
            if (_frame - v.LastFrame > KeepFrames) _stale.Add(k);
        foreach (var k in _stale) _cache.Remove(k);
    }

    private Cached Get(object owner, string text, float fontSize, Rect rect, bool bold, bool wrap, TextAlignment align, EColor color)
    {
        if (!_cache.TryGetValue(owner, out var c))
        {
            c = new Cached();
            _cache[owner] = c;
        }
        c.LastFrame = _frame;
        // The box's position is left out because the layout is relative to it, so moving text
        // costs no rebuild. Colour is compared because the glyphs carry it. Floats must match
        // exactly, so an animated box size rebuilds every frame.
        if (c.Built && string.Equals(c.Text, text, StringComparison.Ordinal) && c.FontSize == fontSize && c.Width == rect.Width &&
            c.Height == rect.Height && c.Bold == bold && c.Wrap == wrap && c.Alignment == align && c.Color == color)
            return c;
        c.Text = text; c.FontSize = fontSize; c.Width = rect.Width; c.Height = rect.Height;
        c.Bold = bold; c.Wrap = wrap; c.Alignment = align; c.Color = color;
        var h = Horizontal(align);
        var size = MathF.Max(1f, fontSize);
        // A width of 1 or less counts as no box, which turns off both wrapping and shrinking.
        var boxW = rect.Width > 1f ? rect.Width : 0f;
        var layout = c.Layout;
        layout.Rebuild(text, color, new FontAdvance(_fonts, bold, size), boxW, wrap && boxW > 0, h);
        // Shrink to fit: a single line by its width, wrapped text by its height.
        if (boxW > 0 && !(wrap) && layout.Width > boxW)
        {
            // One step is enough because advances grow in proportion to size: size 40 measuring
            // 250 in a box of 200 becomes 32. At 500 wide the ratio gives 16, the floor holds it
            // at 22, and the text still overflows.
            size = MathF.Max(fontSize * MinFit, size * boxW / layout.Width);
            layout.Rebuild(text, color, new FontAdvance(_fonts, bold, size), boxW, false, h);
        }
        else if (wrap && boxW > 0 && rect.Height > 1f)
        {
            // Wrapping changes with size, so the height can't be solved in one step. The floor is
            // tested before each cut, so the last one may pass it: eight cuts end near 0.51 of the
            // requested size.
            while (layout.LineCount * size * LineHeight > rect.Height * 1.05f && size > fontSize * MinFit)
            {
                size *= 0.92f;
                layout.Rebuild(text, color, new FontAdvance(_fonts, bold, size), boxW, true, h);
            }
        }
        c.Built = true;
        c.Size = size;
        return c;
    }

    private readonly struct FontAdvance(FontBank fonts, bool bold, float size) : TextLayout.IAdvance
    {
        public float Of(int codepoint) => fonts.Advance(bold, codepoint) * size;
    }

    /// <summary>The dots shown for a password of that length, made once per length.</summary>
    private string Bullets(int length)
    {
        // Lengths 0 to 64 are kept; longer ones allocate a new string on each call.
        if (length >= _bullets.Length) return new string('•', length);
        return _bullets[length] ??= new string('•', length);
    }

    private static TextLayout.HAlign Horizontal(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => TextLayout.HAlign.Left,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => TextLayout.HAlign.Right,
        _ => TextLayout.HAlign.Center,
    };

    private unsafe void Draw(Cached c, Rect rect, ref DrawItem item, bool bold, TextAlignment align)
    {
        var m = item.ToScreen;
        // Pixels per canvas unit on screen, from the matrix, to pick the sharpest font size.
        var unitPx = new Vector2(m.M11, m.M12).Length();
        var font = _fonts.Pick(bold, c.Size * unitPx);
        // Converts the chosen font's own pixel metrics to canvas units at the fitted size.
        var k = c.Size / font.BaseSize;
        var lineH = c.Size * LineHeight;
        var total = c.Layout.LineCount * lineH;
        // Y grows upwards here, so this is the upper edge of the first line. For a box at 0, 100
        // high, with 48 of text, it is 100, 48 or 74 for top, bottom and middle.
        var top = align switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.Y + rect.Height,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rect.Y + total,
            _ => rect.Y + rect.Height / 2f + total / 2f,
        };
        // Layout x runs from the box's left edge (with no box, alignment is about the pivot).
        var left = rect.X;
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        // Small text stays crisp without one: a shadow under a full stop reads as a colon.
        var shadow = IsLight(c.Color) && c.Size * unitPx >= 24f;
        // The shadow gets a whole pass of its own first, so no glyph's shadow falls on a neighbour
        // already drawn.
        for (var pass = shadow ? 0 : 1; pass < 2; pass++)
        {
            var off = pass == 0 ? new Vector2(c.Size * 0.025f, -c.Size * 0.045f) : Vector2.Zero;
            foreach (var g in c.Layout.Glyphs)
            {
                var gi = _fonts.IndexOf(g.Codepoint);
                // The index comes from the bank rather than this font, so it is checked before the
                // pointer reads below.
                if (gi >= font.GlyphCount) continue;
                var rec = font.Recs[gi];
                var info = font.Glyphs[gi];
                if (rec.Width <= 0 || rec.Height <= 0) continue;
                var x0 = left + g.X + (info.OffsetX - pad) * k + off.X;
                // Half the extra line height goes above the glyph: 4 of 48 at size 40. OffsetY
                // counts downwards, hence the subtraction.
                var yTop = top - g.Line * lineH - (lineH - c.Size) / 2f - (info.OffsetY - pad) * k + off.Y;
                // The quad grows by the padding on both sides, and the texture coordinates below
                // grow equally; change them together or glyphs stretch.
                var x1 = x0 + (rec.Width + 2 * pad) * k;
                var y1 = yTop - (rec.Height + 2 * pad) * k;
                var col = pass == 0
                    ? new Raylib_cs.Color((byte)20, (byte)10, (byte)40, EColor.ToByte(g.Color.A * item.Alpha * 0.45f))
                    : SceneRenderer.ToRaylib(g.Color, item.Alpha, item.Tint);
                QuadBatch.Quad(font.Texture.Id,
                    Vector2.Transform(new Vector2(x0, yTop), m), Vector2.Transform(new Vector2(x0, y1), m),
                    Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x1, yTop), m),
                    (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th, col);
            }
        }
    }

    /// <summary>
    /// Weighted brightness: yellow scores 0.89 and counts as light, pure red scores 0.3 and does
    /// not.
    /// </summary>
    private static bool IsLight(EColor c) => c.R * 0.3f + c.G * 0.59f + c.B * 0.11f > 0.62f;
}
