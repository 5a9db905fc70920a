namespace Vellora.Desktop.Rendering;

/// <summary>Where a painted picture lives: its texture, its pixel box and its nine-slice data.</summary>
public readonly record struct AtlasEntry(uint Texture, int TexWidth, int TexHeight, int X, int Y, int W, int H,
    int Border, int Margin, float UnitsPerPixel)
{
    public float U(float px) => (X + px) / TexWidth;
    public float V(float py) => (Y + py) / TexHeight;
    public bool IsNineSlice => Border > 0;
}
