namespace Vellora.Desktop.Art;

/// <summary>Coverage (0..255) of rendered text, rows from the top; painted art uses it as a stencil.</summary>
public sealed record TextMask(int Width, int Height, byte[] Coverage)
{
    public float At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : Coverage[y * Width + x] / 255f;
}
