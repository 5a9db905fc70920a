/*
 * Checks the GS helpers for colours, sprites and country flags on small in-memory data. Warnings
 * go into a list through the callback that HexToColor takes, which lets a test compare both the
 * result and what was reported.
 */
using Vellora.Client.Session;
using Vellora.Engine;

namespace Vellora.Client.Tests.Helpers;

public class ColourAndPictureHelpersTests
{
    /// <summary>
    /// Either letter case is accepted. The ten-digit row shows that digits after the fourth pair
    /// are ignored: its alpha is the fourth pair, 00, and not the trailing 12.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData("00ff7fFF", 0, 255, 127, 255)]
    [InlineData("0000000012", 0, 0, 0, 0)]
    public void HexToColorReadsFourPairs(string hex, int r, int g, int b, int a)
    {
        var warnings = new List<string>();
        var color = GS.HexToColor(hex, warnings.Add);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), color);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// "#FF00008" has eight characters and so fails on the '#' rather than on its length, while
    /// "FF0000" fails for want of an alpha pair. A bad value must give exactly one warning and no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("FF0000")]
    [InlineData("#FF00008")]
    [InlineData("FF0000GG")]
    [InlineData("")]
    [InlineData(null)]
    public void UnreadableHexGivesWhiteAndWarns(string? hex)
    {
        var warnings = new List<string>();
        Assert.Equal(Color.White, GS.HexToColor(hex, warnings.Add));
        Assert.Equal(["Something Wrong with parse string to Hex !!"], warnings);
    }

    [Fact]
    public void GetSpriteCoversThePictureWithACentredPivot()
    {
        // Two pixels by one at four bytes each make the 8 bytes.
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8];
        var odd = Sprite.FromPixels("photo", 2, 1, pixels);
        var sprite = GS.getSprite(odd);
        Assert.Equal((2, 1), (sprite.Width, sprite.Height));
        Assert.Equal(pixels, sprite.Pixels);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
    }

    [Fact]
    public void ScaleTextureGivesANewPictureOfTheTargetSize()
    {
        var source = Sprite.FromPixels("photo", 2, 2, new byte[16]);
        var scaled = GS.ScaleTexture(source, 5, 3);
        Assert.NotSame(source, scaled);
        Assert.Equal((5, 3), (scaled.Width, scaled.Height));
        Assert.Equal(5 * 3 * 4, scaled.Pixels!.Length);
    }

    /// <summary>
    /// "US" gets the fallback because codes match case-sensitively. The fallback flag stands in the
    /// middle of the list, so picking the first or last entry instead would fail.
    /// </summary>
    [Theory]
    [InlineData("us", "flag/us")]
    [InlineData("in", "flag/in")]
    [InlineData("zz", "flag/in")]
    [InlineData("US", "flag/in")]
    [InlineData("", "flag/in")]
    [InlineData(null, "flag/in")]
    public void CountrySpriteFallsBackToTheInFlag(string? code, string expected)
    {
        var gs = new GS { CountrySprite = [new Sprite("flag/de"), new Sprite("flag/in"), new Sprite("flag/us")] };
        Assert.Equal(expected, gs.getCountrySprite(code)?.Name);
    }

    [Fact]
    public void CountrySpriteIsNoneWithoutAnInFlag()
    {
        // Only the fallback is missing here: an unknown code gives null, yet a code with its own
        // flag is still found.
        var gs = new GS { CountrySprite = [new Sprite("flag/de")] };
        Assert.Null(gs.getCountrySprite("us"));
        Assert.Equal("flag/de", gs.getCountrySprite("de")?.Name);
    }
}
