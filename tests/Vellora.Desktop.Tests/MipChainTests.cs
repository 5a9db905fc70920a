using Vellora.Desktop.Rendering;

namespace Vellora.Desktop.Tests;

/// <summary>Mip levels made in memory before the upload: their layout and their averaging.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(2048, 2048, 12)]
    [InlineData(1024, 300, 11)]
    [InlineData(1, 1, 1)]
    public void Levels_run_down_to_one_pixel_and_sit_one_after_another(int w, int h, int levels)
    {
        var chain = MipChain.Build(new byte[w * h * 4], w, h);
        Assert.Equal(levels, chain.Levels);
        long bytes = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) bytes += (long)lw * lh * 4;
        Assert.Equal(bytes, chain.Data.LongLength);
    }

    [Fact]
    public void A_transparent_pixel_lends_no_colour_to_the_level_below()
    {
        // Two opaque reds, one half-transparent blue, one fully transparent green.
        byte[] px = [255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 128, 0, 255, 0, 0];
        var chain = MipChain.Build(px, 2, 2);
        var mip = chain.Data.AsSpan(16, 4).ToArray();
        Assert.Equal(0, mip[1]);                        // no green from the clear pixel
        Assert.InRange(mip[0], 200, 206);              // red weighted 255 + 255 against blue's 128
        Assert.InRange(mip[2], 49, 55);
        Assert.Equal((255 + 255 + 128 + 2) / 4, mip[3]);
    }
}
