using Raylib_cs;

namespace Vellora.Desktop.Rendering;

/// <summary>
/// An RGBA picture with all its mip levels in one buffer, level after level, as GL takes them:
/// each level halves the one above with a 2 x 2 average weighted by alpha (so transparent pixels
/// lend no colour to the edges). Built on any thread; uploaded in one call.
/// </summary>
public sealed class MipChain
{
    private MipChain(byte[] data, int width, int height, int levels)
    {
        Data = data;
        Width = width;
        Height = height;
        Levels = levels;
    }

    public byte[] Data { get; }
    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }

    /// <summary>Levels down to 1 x 1, as GL counts them.</summary>
    public static int LevelCount(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(w, h))));

    public static MipChain Build(byte[] rgba, int w, int h)
    {
        var levels = LevelCount(w, h);
        long total = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) total += (long)lw * lh * 4;
        var data = new byte[total];
        Buffer.BlockCopy(rgba, 0, data, 0, w * h * 4);
        int offset = 0, sw = w, sh = h;
        for (var l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2), next = offset + sw * sh * 4;
            Halve(data, offset, sw, sh, next, dw, dh);
            offset = next;
            sw = dw;
            sh = dh;
        }
        return new MipChain(data, w, h, levels);
    }

    private static void Halve(byte[] d, int src, int sw, int sh, int dst, int dw, int dh)
    {
        // Rows are independent: large levels are shared out among threads.
        if (dw * dh >= 128 * 1024) Parallel.For(0, dh, y => HalveRow(d, src, sw, sh, dst, dw, y));
        else for (var y = 0; y < dh; y++) HalveRow(d, src, sw, sh, dst, dw, y);
    }

    private static void HalveRow(byte[] d, int src, int sw, int sh, int dst, int dw, int y)
    {
        int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
        for (var x = 0; x < dw; x++)
        {
            int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
            int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, e = src + (y1 * sw + x1) * 4;
            int wa = d[a + 3], wb = d[b + 3], wc = d[c + 3], we = d[e + 3];
            var sum = wa + wb + wc + we;
            var o = dst + (y * dw + x) * 4;
            if (sum == 0)
            {
                d[o] = d[o + 1] = d[o + 2] = d[o + 3] = 0;
                continue;
            }
            for (var k = 0; k < 3; k++)
                d[o + k] = (byte)((d[a + k] * wa + d[b + k] * wb + d[c + k] * wc + d[e + k] * we + sum / 2) / sum);
            d[o + 3] = (byte)((sum + 2) / 4);
        }
    }

    /// <summary>Uploads every level with trilinear filtering; needs the window's GL context.</summary>
    public unsafe Texture2D Upload()
    {
        fixed (byte* p = Data)
        {
            var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }
}
