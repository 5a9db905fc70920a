/*
 * Checks how sprites are built from raw pixels and resized. Pixel sprites are scaled bilinearly:
 * target pixel j samples the source at j * source size / target size, and a sample beyond the last
 * pixel takes that pixel's value. Sprites known by name alone have nothing to resample, so scaling
 * them just records the new size.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SpriteTests
{
    // A 2 x 1 picture: a black pixel then a white one (all four channels alike).
    private static Sprite TwoPixels() => Sprite.FromPixels("src", 2, 1, new byte[] { 0, 0, 0, 0, 255, 255, 255, 255 });

    [Theory]
    [InlineData(4, new byte[] { 0, 128, 255, 255 })] // samples at x = 0, 0.5, 1, 1.5 (edge clamps)
    [InlineData(2, new byte[] { 0, 255 })]
    [InlineData(1, new byte[] { 0 })]
    [InlineData(3, new byte[] { 0, 170, 255 })] // x = 0, 2/3, 4/3
    public void Scaling_samples_bilinearly_at_j_over_target_width(int targetWidth, byte[] expectedRow)
    {
        var scaled = TwoPixels().Scaled(targetWidth, 1);
        Assert.Equal(targetWidth, scaled.Width);
        // Four bytes make a pixel, so j * 4 is its first channel, which is enough because the four
        // are alike.
        var row = Enumerable.Range(0, targetWidth).Select(j => scaled.Pixels![j * 4]).ToArray();
        Assert.Equal(expectedRow, row);
    }

    [Fact]
    public void Scaling_blends_rows_the_same_way()
    {
        var tall = Sprite.FromPixels("t", 1, 2, new byte[] { 0, 0, 0, 255, 200, 100, 50, 255 });
        var scaled = tall.Scaled(1, 4);
        // Bytes 4 to 7 are row 1, sampled at y = 1 * 2 / 4 = 0.5, halfway between the rows: (0 +
        // 200) / 2 = 100.
        Assert.Equal(new byte[] { 100, 50, 25, 255 }, scaled.Pixels![4..8]);
        // Row 3 samples y = 1.5 and clamps to the last source row.
        Assert.Equal(new Color(200 / 255f, 100 / 255f, 50 / 255f, 1f), scaled.GetPixel(0, 3));
    }

    [Fact]
    public void Named_art_keeps_its_name_and_takes_the_new_size()
    {
        var art = new Sprite("avatar/3");
        var scaled = art.Scaled(64, 32);
        Assert.Equal(("avatar/3", 64, 32, false), (scaled.Name, scaled.Width, scaled.Height, scaled.HasPixels));
        Assert.Equal(0.5f, scaled.Pivot.X);
        Assert.Equal(100f, scaled.PixelsPerUnit);
    }

    [Fact]
    public void Pixels_must_match_the_size()
    {
        // A 2 x 2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short.
        Assert.Throws<ArgumentException>(() => Sprite.FromPixels("bad", 2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => TwoPixels().Scaled(0, 1));
    }
}
