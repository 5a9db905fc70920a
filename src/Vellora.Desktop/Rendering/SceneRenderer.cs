using Vellora.Engine.Input;
using System.Numerics;
using Raylib_cs;
using Image = Vellora.Engine.Image;
using Vellora.Engine;
using EColor = Vellora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// Draws one frame of the scene: images (painted art, decoded pictures, nine-slices, radial
/// fills, kept aspect), labels, text inputs with their caret, and particle bursts, in the order
/// of the <see cref="DrawList"/>. It only reads the tree.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>Canvas units of a rounded corner for pictures whose name has no art.</summary>
    public const float FallbackRadius = 24f;

    private readonly SpriteAtlas _atlas;
    private readonly PictureTextures _pictures = new();
    private readonly TextPainter _text;
    private readonly Vector2[] _fan = new Vector2[8];

    public SceneRenderer(SpriteAtlas atlas, FontBank fonts)
    {
        _atlas = atlas;
        _text = new TextPainter(fonts);
    }

    public DrawList List { get; } = new();

    /// <summary>Tokens, yards and home columns carry their colour's shape.</summary>
    public bool ColourBlindMarks { get; set; }

    /// <summary>Seconds since start, for the caret blink.</summary>
    public double Time { get; set; }

    /// <summary>Canvas units of the focus ring's line, and its gap from the focused node.</summary>
    public const float RingWidth = 10f;
    public const float RingGap = 8f;

    private KeyFocus? _focus;

    public void Draw(World world, CanvasViewport viewport)
    {
        _focus = world.Focus;
        List.Collect(world.Root, viewport);
        DrawCollected();
    }

    /// <summary>
    /// Collects the frame's draw list and returns the digest of its picture (see
    /// <see cref="FrameSignature.Of"/>); <paramref name="moving"/> says particles are in flight,
    /// so the picture changes every frame whatever the digest.
    /// </summary>
    public ulong Collect(World world, CanvasViewport viewport, out bool moving)
    {
        _focus = world.Focus;
        List.Collect(world.Root, viewport);
        var ring = _focus is { RingVisible: true, Current: { } f } ? (ulong)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f) * RingSalt : 0UL;
        return FrameSignature.Of(List, Time, out moving) ^ (ColourBlindMarks ? MarksSalt : 0UL) ^ ring;
    }

    // Marks switched on change the picture as much as any node does.
    private const ulong MarksSalt = 0x9E3779B97F4A7C15UL;
    private const ulong RingSalt = 0xC2B2AE3D27D4EB4FUL;

    /// <summary>Draws the list made by the last <see cref="Collect"/>.</summary>
    public void DrawCollected()
    {
        var clip = ScreenClip.None;
        var ringAt = -1;
        var focused = _focus is { RingVisible: true } f ? f.Current : null;
        for (var i = 0; i < List.Count; i++)
        {
            ref var item = ref List[i];
            var node = item.Node;
            if (ReferenceEquals(node, focused)) ringAt = i;
            if (item.Clip != clip)
            {
                clip = item.Clip;
                ApplyClip(clip);
            }
            if (node.GetComponent<Image>() is { Enabled: true } image) DrawImage(image, ref item);
            if (node.GetComponent<Label>() is { Enabled: true } label) _text.DrawLabel(label, ref item);
            if (node.GetComponent<TextInput>() is { Enabled: true } input && node.GetComponent<Label>() is null)
                _text.DrawInput(input, ref item, Time);
            if (node.GetComponent<ParticleBurst>() is { Enabled: true, ParticleCount: > 0 } burst) DrawParticles(burst, ref item);
        }
        if (ringAt >= 0)
        {
            // The ring goes over everything, clipped like the node it marks.
            ref var item = ref List[ringAt];
            if (item.Clip != clip)
            {
                clip = item.Clip;
                ApplyClip(clip);
            }
            DrawRing(ref item);
        }
        if (!clip.IsInfinite) ApplyClip(ScreenClip.None);
        _text.EndFrame();
        _pictures.EndFrame();
    }

    /// <summary>A gold frame with a dark edge just outside the node's rectangle.</summary>
    private void DrawRing(ref DrawItem item)
    {
        var r = item.Node.LocalRect;
        var inner = new Rect(r.X - RingGap, r.Y - RingGap, r.Width + 2 * RingGap, r.Height + 2 * RingGap);
        var outer = new Rect(inner.X - RingWidth, inner.Y - RingWidth, inner.Width + 2 * RingWidth, inner.Height + 2 * RingWidth);
        var edge = new Rect(outer.X - 3f, outer.Y - 3f, outer.Width + 6f, outer.Height + 6f);
        Frame(edge, outer, ref item, new RColor(20, 16, 40, 230));
        Frame(outer, inner, ref item, ToRaylib(Vellora.Client.Ui.Palette.Gold, 1f, 1f));
    }

    // The band between two nested rectangles, as four quads.
    private void Frame(Rect o, Rect i, ref DrawItem item, RColor color)
    {
        var w = _atlas.White;
        DrawRect(w, new Rect(o.X, i.YMax, o.Width, o.YMax - i.YMax), ref item, color, 0, 0, w.W, w.H);
        DrawRect(w, new Rect(o.X, o.Y, o.Width, i.Y - o.Y), ref item, color, 0, 0, w.W, w.H);
        DrawRect(w, new Rect(o.X, i.Y, i.X - o.X, i.Height), ref item, color, 0, 0, w.W, w.H);
        DrawRect(w, new Rect(i.XMax, i.Y, o.XMax - i.XMax, i.Height), ref item, color, 0, 0, w.W, w.H);
    }

    private static void ApplyClip(ScreenClip clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip.IsInfinite)
        {
            Raylib.EndScissorMode();
            return;
        }
        int x = (int)MathF.Floor(clip.X0), y = (int)MathF.Floor(clip.Y0);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(clip.X1) - x), Math.Max(0, (int)MathF.Ceiling(clip.Y1) - y));
    }

    public static RColor ToRaylib(EColor c, float alpha, float tint) => new(
        EColor.ToByte(c.R * tint), EColor.ToByte(c.G * tint), EColor.ToByte(c.B * tint), EColor.ToByte(c.A * alpha));

    private void DrawImage(Image image, ref DrawItem item)
    {
        var color = ToRaylib(image.Color, item.Alpha, item.Tint);
        if (color.A == 0) return;
        var rect = item.Node.LocalRect;
        var sprite = image.Sprite;
        AtlasEntry entry;
        if (sprite is null)
        {
            entry = _atlas.White;
        }
        else if (sprite.HasPixels)
        {
            var tex = _pictures.Get(sprite);
            entry = new AtlasEntry(tex.Id, tex.Width, tex.Height, 0, 0, tex.Width, tex.Height, 0, 0, 1f);
        }
        else if (!_atlas.TryGet(sprite.Name, out entry, ColourBlindMarks))
        {
            DrawNineSlice(_atlas.Rounded, rect, ref item, color, FallbackRadius);
            return;
        }

        if (entry.IsNineSlice && image.FillMethod == FillMethod.None)
        {
            DrawNineSlice(entry, rect, ref item, color, 0f);
            return;
        }
        if (image.PreserveAspect && entry.W > 0 && entry.H > 0) rect = Fit(rect, entry.W / (float)entry.H);
        if (image.FillMethod == FillMethod.Radial360 && image.FillAmount < 0.999f)
        {
            DrawRadial(entry, rect, image, ref item, color);
            return;
        }
        DrawRect(entry, rect, ref item, color, 0, 0, entry.W, entry.H);
    }

    private static Rect Fit(Rect r, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
    }

    /// <summary>Draws the picture region (px, py, pw, ph) of the entry over the local rectangle.</summary>
    private static void DrawRect(in AtlasEntry e, Rect r, ref DrawItem item, RColor color, float px, float py, float pw, float ph)
    {
        var m = item.ToScreen;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        QuadBatch.Quad(e.Texture,
            Vector2.Transform(new Vector2(x0, y1), m), Vector2.Transform(new Vector2(x0, y0), m),
            Vector2.Transform(new Vector2(x1, y0), m), Vector2.Transform(new Vector2(x1, y1), m),
            e.U(px), e.V(py), e.U(px + pw), e.V(py + ph), color);
    }

    /// <summary>
    /// A nine-slice at the node's size: corners keep their size in canvas units, edges and the
    /// middle stretch; the shadow margin reaches outside the rectangle. With a forced corner
    /// radius (for missing art) the entry is a plain rounded white picture.
    /// </summary>
    private static void DrawNineSlice(in AtlasEntry e, Rect r, ref DrawItem item, RColor color, float radius)
    {
        var upp = radius > 0 ? radius / e.Border : e.UnitsPerPixel;
        var margin = e.Margin * upp;
        float ox0 = r.X - margin, oy0 = r.Y - margin, ox1 = r.X + r.Width + margin, oy1 = r.Y + r.Height + margin;
        var border = e.Border * upp;
        // Small rectangles shrink the corners so the slices never cross.
        var fit = MathF.Min(1f, MathF.Min((ox1 - ox0) / (2 * border), (oy1 - oy0) / (2 * border)));
        border *= fit;
        Span<float> xs = stackalloc float[] { ox0, ox0 + border, ox1 - border, ox1 };
        Span<float> ys = stackalloc float[] { oy1, oy1 - border, oy0 + border, oy0 }; // top to bottom
        Span<float> us = stackalloc float[] { 0, e.Border, e.W - e.Border, e.W };
        Span<float> vs = stackalloc float[] { 0, e.Border, e.H - e.Border, e.H };
        var m = item.ToScreen;
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 0.001f || ys[row] - ys[row + 1] <= 0.001f) continue;
            QuadBatch.Quad(e.Texture,
                Vector2.Transform(new Vector2(xs[col], ys[row]), m), Vector2.Transform(new Vector2(xs[col], ys[row + 1]), m),
                Vector2.Transform(new Vector2(xs[col + 1], ys[row + 1]), m), Vector2.Transform(new Vector2(xs[col + 1], ys[row]), m),
                e.U(us[col]), e.V(vs[row]), e.U(us[col + 1]), e.V(vs[row + 1]), color);
        }
    }

    private void DrawRadial(in AtlasEntry e, Rect r, Image image, ref DrawItem item, RColor color)
    {
        float hw = r.Width / 2f, hh = r.Height / 2f;
        var n = RadialFill.EdgePoints(hw, hh, image.FillAmount, image.FillOrigin, image.FillClockwise, _fan);
        if (n < 2) return;
        var m = item.ToScreen;
        var c = new Vector2(r.X + hw, r.Y + hh);
        var sc = Vector2.Transform(c, m);
        var uc = Uv(e, r, c);
        for (var i = 0; i + 1 < n; i++)
        {
            var a = c + _fan[i];
            var b = c + _fan[i + 1];
            QuadBatch.Triangle(e.Texture, sc, Vector2.Transform(a, m), Vector2.Transform(b, m), uc, Uv(e, r, a), Uv(e, r, b), color);
        }
    }

    private static Vector2 Uv(in AtlasEntry e, Rect r, Vector2 local) =>
        new(e.U((local.X - r.X) / r.Width * e.W), e.V((1f - (local.Y - r.Y) / r.Height) * e.H));

    private void DrawParticles(ParticleBurst burst, ref DrawItem item)
    {
        var disc = _atlas.Disc;
        var m = item.ToScreen;
        foreach (ref readonly var p in burst.Particles)
        {
            var size = burst.SizeOf(p) / 2f;
            if (size <= 0) continue;
            var color = ToRaylib(burst.ColorOf(p), item.Alpha, item.Tint);
            float x = p.Position.X, y = p.Position.Y;
            QuadBatch.Quad(disc.Texture,
                Vector2.Transform(new Vector2(x - size, y + size), m), Vector2.Transform(new Vector2(x - size, y - size), m),
                Vector2.Transform(new Vector2(x + size, y - size), m), Vector2.Transform(new Vector2(x + size, y + size), m),
                disc.U(0), disc.V(0), disc.U(disc.W), disc.V(disc.H), color);
        }
    }

    public void Dispose() => _pictures.Dispose();
}
