/*
 * Tests how a picture loader turns a text value into a built-in avatar or a web download, and what
 * it shows meanwhile. Each test gets a signed-in client harness with a scripted HTTP side and a
 * fresh loader showing avatar/0, which serves as the mark of an unchanged picture. A test
 * registers a reply, calls LoadIMG, checks the immediate state, then steps the harness so the
 * reply can arrive.
 */
using Vellora.Client.Tests.Harness;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Ui;

public sealed class IMGLoaderTests : IDisposable
{
    private readonly ClientHarness _h = new();
    private readonly IMGLoader _loader;

    public IMGLoaderTests()
    {
        _h.SignInAsGuest();
        _loader = IMGLoader.Create(_h.App.MainScreen, "TestPicture", 200, 0, 0, "avatar/0");
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)200);
        return PngEncoder.Encode(Sprite.FromPixels("p", width, height, pixels));
    }

    // A picture whose header reads well but whose pixel data is noise.
    private static byte[] Garbled(byte[] png)
    {
        byte[] copy = (byte[])png.Clone();
        // A PNG starts with an 8-byte signature and a 25-byte header chunk, so starting at 40
        // leaves the stated size readable. The last 12 bytes are the closing chunk. The fixed
        // pattern makes each run identical.
        for (int i = 40; i < copy.Length - 12; i++)
            copy[i] = (byte)(i * 37);
        return copy;
    }

    /// <summary>
    /// Whole numbers from 0 to 15 are avatars, and "07" counts as 7. Other values are appended to
    /// the image base, with spaces escaped and backslashes removed. A full http or https address is
    /// requested untouched, even with a space in it.
    /// </summary>
    [Theory]
    [InlineData("3", "avatar/3", null)]
    [InlineData("07", "avatar/7", null)]
    [InlineData("15", "avatar/15", null)]
    [InlineData("16", null, ClientHarness.ImageBase + "16")]
    [InlineData("123", null, ClientHarness.ImageBase + "123")]
    [InlineData("-1", null, ClientHarness.ImageBase + "-1")]
    [InlineData("my pic.png", null, ClientHarness.ImageBase + "my%20pic.png")]
    [InlineData("users\\7\\a.png", null, ClientHarness.ImageBase + "users7a.png")]
    [InlineData("http://cdn.test/a b.png", null, "http://cdn.test/a b.png")]
    [InlineData("https://cdn.test/p.png", null, "https://cdn.test/p.png")]
    public void A_picture_value_names_an_avatar_or_an_address(string value, string? avatar, string? address)
    {
        // Signing in may already have made requests, so only those after this count belong to the
        // value under test.
        int before = _h.Http.Requested.Count;
        _loader.LoadIMG(value, false);

        List<string> requested = _h.Http.Requested.Skip(before).ToList();
        if (avatar is not null)
        {
            Assert.Equal(avatar, _loader.icon.Sprite!.Name);
            Assert.Empty(requested);
        }
        else
        {
            Assert.Equal([address!], requested);
            // The old picture stays up while the download is under way.
            Assert.Equal("avatar/0", _loader.icon.Sprite!.Name);
        }
        _h.Step(2);
        Assert.False(_loader.SpinnerShown);
    }

    /// <summary>
    /// A 200 status is not enough: the body must decode as an image no wider than MaxSide. "huge"
    /// is one pixel over, and "truncated" keeps 40 bytes, enough for the header but not the pixels.
    /// </summary>
    [Theory]
    [InlineData("ok", true)]
    [InlineData("text", false)]
    [InlineData("404", false)]
    [InlineData("huge", false)]
    [InlineData("truncated", false)]
    [InlineData("garbled", false)]
    public void A_download_replaces_the_picture_only_with_an_image(string reply, bool replaced)
    {
        const string address = "http://cdn.test/p.png";
        _h.Http.Answer(address, reply switch
        {
            "ok" => new HttpReply(200, Png(4, 3), null),
            "text" => HttpReply.Success("<html>not a picture</html>"),
            "huge" => new HttpReply(200, Png(IMGLoader.MaxSide + 1, 1), null),
            "truncated" => new HttpReply(200, Png(64, 64)[..40], null),
            "garbled" => new HttpReply(200, Garbled(Png(64, 64)), null),
            _ => new HttpReply(404, [], "404 Not Found"),
        });

        _loader.LoadIMG(address, false);
        Assert.True(_loader.SpinnerShown);
        _h.Step(2);

        Assert.False(_loader.SpinnerShown);
        Sprite shown = _loader.icon.Sprite!;
        // Only a decoded download carries pixels; the built-in avatar is known by name alone, so
        // this tells the two apart.
        Assert.Equal(replaced, shown.HasPixels);
        if (replaced)
            Assert.Equal((4, 3), (shown.Width, shown.Height));
        else
            Assert.Equal("avatar/0", shown.Name);
    }

    [Fact]
    public void Empty_values_and_other_schemes_keep_the_picture()
    {
        _loader.LoadIMG("", false);
        // A scheme other than http or https must neither reach the HTTP side nor change the
        // picture.
        _loader.LoadIMG("file:///etc/http", false);
        _h.Step(2);

        Assert.DoesNotContain(_h.Http.Requested, r => r.StartsWith("file", StringComparison.Ordinal));
        Assert.Equal("avatar/0", _loader.icon.Sprite!.Name);
        Assert.False(_loader.SpinnerShown);
    }

    [Fact]
    public void A_download_finished_after_the_loader_was_disabled_is_abandoned()
    {
        _h.Http.Answer("http://cdn.test/late.png", new HttpReply(200, Png(2, 2), null));
        _loader.LoadIMG("http://cdn.test/late.png", false);
        // Disabling comes before any step, so the reply falls due while the loader is off.
        // Enabling it again must not bring the abandoned picture back.
        _loader.Node.SetActive(false);
        _h.Step(2);
        _loader.Node.SetActive(true);
        _h.Step(2);

        Assert.Equal("avatar/0", _loader.icon.Sprite!.Name);
    }

    [Fact]
    public void The_spinner_turns_clockwise_three_degrees_a_frame()
    {
        _loader.ShowPreLoader(true);
        float start = _loader._rectLoader.LocalEulerAngles.Z;
        _h.Step(10);
        // Ten frames of three degrees make 30, and clockwise is the negative direction about Z.
        Assert.Equal(start - 30, _loader._rectLoader.LocalEulerAngles.Z, 3);
    }
}
