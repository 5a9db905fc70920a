/*
 * Reduces a picture by box averaging: each target pixel covers a block of source pixels, and their
 * mean becomes its value. The result is a new picture, except when the source already fits.
 */
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>Shrinks a picture with pixels so that its larger side is at most a limit, averaging the pixels each one covers.</summary>
public static class PictureScaler
{
    public static Sprite Fit(Sprite picture, int maxSide)
    {
        byte[] src = picture.Pixels ?? throw new ArgumentException("the picture has no pixels", nameof(picture));
        int w = picture.Width, h = picture.Height;
        // The caller gets the same instance back here, not a copy.
        if (w <= maxSide && h <= maxSide)
            return picture;
        // One factor for both sides keeps the proportions: 1000 × 500 with a limit of 256 becomes
        // 256 × 128.
        double scale = (double)maxSide / Math.Max(w, h);
        // A very thin picture could round to zero, so each side keeps at least one pixel.
        int nw = Math.Max(1, (int)Math.Round(w * scale));
        int nh = Math.Max(1, (int)Math.Round(h * scale));
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            // Neighbouring ranges share their bound, so no row is skipped or counted twice: 5 rows
            // into 2 gives rows 0–1 and 2–4.
            int y0 = y * h / nh, y1 = Math.Max(y0 + 1, (y + 1) * h / nh);
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * w / nw, x1 = Math.Max(x0 + 1, (x + 1) * w / nw);
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                for (int sx = x0; sx < x1; sx++)
                {
                    int i = (sy * w + sx) * 4;
                    // Colours weighted by alpha, so transparent pixels do not darken the edges.
                    int alpha = src[i + 3];
                    r += src[i] * alpha;
                    g += src[i + 1] * alpha;
                    b += src[i + 2] * alpha;
                    a += alpha;
                }
                int count = (y1 - y0) * (x1 - x0);
                int o = (y * nw + x) * 4;
                // A fully transparent block has no weight to divide by; its colour stays zero.
                if (a > 0)
                {
                    dst[o] = (byte)(r / a);
                    dst[o + 1] = (byte)(g / a);
                    dst[o + 2] = (byte)(b / a);
                }
                // Alpha is averaged over all pixels, colour only by weight: one opaque red and one
                // clear pixel give full red at alpha 127.
                dst[o + 3] = (byte)(a / count);
            }
        }
        return Sprite.FromPixels(picture.Name, nw, nh, dst);
    }
}
