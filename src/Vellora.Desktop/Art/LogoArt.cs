namespace Vellora.Desktop.Art;

/// <summary>The logo, twice as wide as high: the emblem on the left, the gold wordmark on the right.</summary>
public static class LogoArt
{
    public const int Height = 512;

    public static Bitmap Paint(TextMask? wordmark)
    {
        var bmp = new Bitmap(Height * 2, Height);
        var emblem = UiArt.Emblem(Height);
        bmp.Blit(emblem, wordmark is null ? Height / 2 : 0, 0);
        if (wordmark is null) return bmp;

        // Fit the word into the right half with a margin, centred vertically.
        float room = Height * 1.02f, scale = MathF.Min(room / wordmark.Width, Height * 0.42f / wordmark.Height);
        var w = wordmark.Width * scale;
        var h = wordmark.Height * scale;
        float x0 = Height * 0.96f + (room - w) / 2f, y0 = (Height - h) / 2f;
        var top = Palette.Gold.Shade(0.6f);
        var bottom = Palette.Gold.Shade(-0.05f);
        bmp.Stamp(wordmark, x0 + 6, y0 + 10, scale, (_, _) => new Rgba(0.08f, 0.03f, 0.2f, 0.55f), 4);
        bmp.Stamp(wordmark, x0, y0, scale, (_, _) => Rgba.Hex("7A4A00"), 3);
        bmp.Stamp(wordmark, x0, y0, scale, (_, y) => Rgba.Lerp(top, bottom, (y - y0) / h), 0);
        return bmp;
    }
}
