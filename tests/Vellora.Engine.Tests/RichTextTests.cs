/*
 * Checks how RichText handles colour tags: Strip removes them, Parse turns them into coloured
 * runs, and ParsePieces gives the same runs as positions in the source text.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class RichTextTests
{
    /// <summary>
    /// An opening tag with an unreadable colour stays as text, but the closing tag after it is
    /// still removed. Other tags and a bare "&lt;" are kept.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>red</color> text", "red text")]
    [InlineData("<color=green>[SocketIO] RECEIVED: </color>{}", "[SocketIO] RECEIVED: {}")]
    [InlineData("a < b and <b>bold</b>", "a < b and <b>bold</b>")]
    [InlineData("<color=#zzzzzz>kept</color>", "<color=#zzzzzz>kept")]
    public void Strip_removes_only_well_formed_colour_tags(string text, string expected) =>
        Assert.Equal(expected, RichText.Strip(text));

    [Fact]
    public void Parse_splits_runs_and_nests_colours()
    {
        var runs = new List<TextRun>();
        RichText.Parse("a<color=#FF0000>b<color=#0000FF80>c</color>d</color>e", Color.White, runs);
        Assert.Equal(new[] { "a", "b", "c", "d", "e" }, runs.Select(r => r.Text));
        Assert.Equal(Color.White, runs[0].Color);
        Assert.Equal(new Color(1, 0, 0, 1), runs[1].Color);
        Assert.Equal(128 / 255f, runs[2].Color.A, 4);
        // Closing the inner tag returns to the red around it, not to the default colour.
        Assert.Equal(new Color(1, 0, 0, 1), runs[3].Color);
        Assert.Equal(Color.White, runs[4].Color);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("a<color=#FF0000>b<color=#0000FF80>c</color>d</color>e")]
    [InlineData("<color=green>[SocketIO]</color> {}")]
    [InlineData("a < b and <b>bold</b>")]
    [InlineData("<color=#zzzzzz>kept</color>")]
    [InlineData("")]
    public void Pieces_are_the_runs_of_Parse_by_position(string text)
    {
        var runs = new List<TextRun>();
        RichText.Parse(text, Color.White, runs);
        var pieces = new List<RichText.Piece>();
        RichText.ParsePieces(text, Color.White, pieces);
        // Cutting each piece out of the source text must rebuild the runs in the same order, with
        // tags falling between pieces.
        Assert.Equal(runs, pieces.Select(p => new TextRun(text.Substring(p.Start, p.Length), p.Color)));
    }
}
