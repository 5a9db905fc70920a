/*
 * Covers two separate things: how TextLayout breaks, aligns and colours text, and how
 * ClientConfigLoader and ClientConfig combine and check settings. The layout tests use a fixed
 * advance in place of a real font, so the expected positions are plain arithmetic. The settings
 * tests pass their own variable lookup and message callback, and those that need a file write a
 * temporary one and delete it.
 */
using Vellora.Client.Services;
using Vellora.Desktop.Rendering;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

public class TextAndSettingsTests
{
    // Every character is 10 units wide, so line widths are easy to read.
    private static TextLayout Lay(string text, float width, bool wrap, TextLayout.HAlign align = TextLayout.HAlign.Left)
    {
        // Parse splits the markup into coloured runs, with white for text outside a tag, and Build
        // lays those runs out.
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, runs);
        return TextLayout.Build(runs, _ => 10f, width, wrap, align);
    }

    /// <summary>
    /// At width 70, "roll" takes 40 and "roll the" would take 80, so the line breaks; "the dice" is
    /// 80 as well and breaks again, giving 40, 30, 40. Empty text still makes one line, of width 0.
    /// </summary>
    [Theory]
    // text, box width, wrap, expected lines (widths)
    [InlineData("roll the dice", 70f, true, new[] { 40f, 30f, 40f })]  // breaks at the spaces that fit
    [InlineData("roll the dice", 80f, false, new[] { 130f })]         // no wrapping: one long line
    [InlineData("abcdefghijkl", 50f, true, new[] { 50f, 50f, 20f })]  // a word too long is cut inside
    [InlineData("two\nlines  ", 200f, true, new[] { 30f, 50f })]      // breaks kept, trailing spaces free
    [InlineData("", 100f, true, new[] { 0f })]
    public void Lines_break_where_the_box_ends(string text, float width, bool wrap, float[] widths) =>
        Assert.Equal(widths, Lay(text, width, wrap).LineWidths);

    /// <summary>
    /// The text is 30 wide in a box of 100, which leaves 70 spare: none of it goes before the text
    /// on the left, half (35) when centred, all 70 on the right.
    /// </summary>
    [Theory]
    [InlineData(TextLayout.HAlign.Left, 0f)]
    [InlineData(TextLayout.HAlign.Center, 35f)]
    [InlineData(TextLayout.HAlign.Right, 70f)]
    public void Alignment_places_the_line_in_the_box(TextLayout.HAlign align, float firstX) =>
        Assert.Equal(firstX, Lay("abc", 100f, true, align).Glyphs[0].X);

    /// <summary>
    /// The same 10 units per character as above, in the form Rebuild takes its measure.
    /// </summary>
    private readonly struct Tens : TextLayout.IAdvance
    {
        public float Of(int codepoint) => 10f;
    }

    [Fact]
    public void A_layout_rebuilt_for_a_shorter_text_keeps_nothing_of_the_longer_one()
    {
        var layout = new TextLayout();
        // Seven characters fit on a line, so this fills several lines and leaves plenty that the
        // second call has to clear.
        layout.Rebuild("a long line that wraps\nand a second one", Color.White, new Tens(), 70f, true, TextLayout.HAlign.Left);
        Assert.True(layout.LineCount > 3);
        layout.Rebuild("<color=#FF0000>ok</color>", Color.White, new Tens(), 70f, true, TextLayout.HAlign.Right);
        Assert.Equal(new[] { 20f }, layout.LineWidths);
        Assert.Equal(20f, layout.Width);
        Assert.Equal(2, layout.Glyphs.Length);
        // "ok" is 20 wide, so right-aligned in 70 it starts at 50.
        Assert.Equal(50f, layout.Glyphs[0].X);
        Assert.Equal(new Color(1f, 0f, 0f), layout.Glyphs[1].Color);
    }

    [Fact]
    public void Colour_markup_colours_its_characters_and_takes_no_room()
    {
        var layout = Lay("a<color=#FF0000>b</color>c", 100f, false);
        Assert.Equal(new[] { 30f }, layout.LineWidths);
        // Index 1 is the b: tags make no glyphs, so indexes count visible characters only.
        Assert.Equal(new Color(1f, 0f, 0f), layout.Glyphs[1].Color);
        Assert.Equal(Color.White, layout.Glyphs[2].Color);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{ "Client": { "CipherKey": "file-key-file-key-file-key-12345", "CipherIv": "1234567890123456", "ShareText": "Play!" } }""");
            var env = new Dictionary<string, string?> { ["VELLORA_CIPHER_KEY"] = "env-key-env-key-" };
            // The key is in both places and the environment wins; the vector is only in the file
            // and stays. ForRemote then builds the image and health addresses from the server's
            // scheme, host and port, without its /config path.
            var s = ClientConfigLoader.Load(file, k => env.GetValueOrDefault(k), _ => { }).ForRemote(new Uri("https://games.example:8443/config"));
            Assert.Equal("env-key-env-key-", s.CipherKey);
            Assert.Equal("1234567890123456", s.CipherIv);
            Assert.Equal("Play!", s.ShareText);
            Assert.Equal("https://games.example:8443/images/", s.ImageServerBase);
            Assert.Equal("https://games.example:8443/health", s.InternetCheckUrl);
            Assert.Null(s.Problem());
            // The settings may end up in a log as text, so the key must not show there.
            Assert.DoesNotContain("env-key", s.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("short", "1234567890123456")]
    [InlineData("0123456789abcdef", "short")]
    [InlineData("", "")]
    public void A_remote_server_needs_a_usable_key_and_vector(string key, string iv)
    {
        // One bad value is enough: the first two rows each pair a short one with a 16-character
        // partner.
        var s = new ClientConfig { CipherKey = key, CipherIv = iv }.ForRemote(new Uri("http://127.0.0.1:5080/config"));
        Assert.Contains("cipher", s.Problem());
    }

    [Fact]
    public void An_unreadable_settings_file_is_reported_and_ignored()
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{ not json");
            var said = new List<string>();
            // The lookup gives nothing, so the settings can only be defaults. Load must not throw
            // on the broken JSON; it reports through the callback, once.
            var s = ClientConfigLoader.Load(file, _ => null, said.Add);
            Assert.Equal("", s.CipherKey);
            Assert.Single(said);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
