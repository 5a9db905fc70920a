/*
 * Checks a text field's length limit and its notices. Typing and setting the text go through the
 * same limit, and both announce a change only when the text really differs.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class TextInputTests
{
    /// <summary>
    /// A limit of 0 means no limit. The emoji takes two UTF-16 units, so with a limit of 2 just
    /// half of it would fit after "a", and it is dropped whole.
    /// </summary>
    [Theory]
    [InlineData(0, "hello world", "hello world")]
    [InlineData(5, "hello world", "hello")]
    [InlineData(2, "a\U0001F600", "a")] // never cuts a character in half
    public void Character_limit_cuts_typed_and_set_text(int limit, string typed, string expected)
    {
        var input = new World().Root.AddChild("i").AddComponent<TextInput>();
        input.CharacterLimit = limit;
        input.Type(typed);
        Assert.Equal(expected, input.Text);
        input.Text = typed;
        Assert.Equal(expected, input.Text);
    }

    [Fact]
    public void Changes_and_submit_are_announced()
    {
        var input = new World().Root.AddChild("i").AddComponent<TextInput>();
        var changes = new List<string>();
        string? submitted = null;
        input.OnChanged += changes.Add;
        input.OnSubmit += s => submitted = s;
        input.IsFocused = true;
        input.Type("hi\U0001F600");
        // Removes both units of the emoji in one go, leaving "hi".
        input.Backspace();
        input.Text = "hi"; // unchanged: no notice
        input.SetTextWithoutNotify("quiet");
        // Submit hands over the current text, including text set without a notice, and gives up
        // the focus.
        input.Submit();
        Assert.Equal(new[] { "hi\U0001F600", "hi" }, changes);
        Assert.Equal("quiet", submitted);
        Assert.False(input.IsFocused);
    }
}
