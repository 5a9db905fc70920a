using Raylib_cs;
using Vellora.Desktop.Art;

namespace Vellora.Desktop.Rendering;

/// <summary>Renders a word with the bold system font at a large size into a coverage mask for the logo.</summary>
public static class WordmarkRenderer
{
    public static unsafe TextMask? Render(string? fontPath, string text, int size)
    {
        var codepoints = text.Distinct().Select(c => (int)c).ToArray();
        var owned = fontPath is not null;
        var font = owned ? Raylib.LoadFontEx(fontPath!, size, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        try
        {
            var img = Raylib.ImageTextEx(font, text, owned ? size : size / 2f, size * 0.02f, Color.White);
            if (img.Width <= 0 || img.Height <= 0) return null;
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = (byte*)img.Data;
            var cover = new byte[img.Width * img.Height];
            for (var i = 0; i < cover.Length; i++) cover[i] = px[i * 4 + 3];
            var mask = new TextMask(img.Width, img.Height, cover);
            Raylib.UnloadImage(img);
            return mask;
        }
        finally
        {
            if (owned) Raylib.UnloadFont(font);
        }
    }
}
