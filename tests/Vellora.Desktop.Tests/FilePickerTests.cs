/*
 * Exercises PathPromptFilePicker in two ways: through the static Read, which turns typed text into
 * bytes or a problem message, and through the prompt that PickPictureAsync shows in a World and
 * that completes a task. xUnit builds a new instance of the class for each test case, so each case
 * has its own temporary directory, which Dispose removes.
 */
using Vellora.Desktop.Platform;
using Vellora.Engine;

namespace Vellora.Desktop.Tests;

public sealed class FilePickerTests : IDisposable
{
    private static readonly byte[] Png = [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13];
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vellora-picker-");

    public void Dispose() => _dir.Delete(true);

    private string File(string name, byte[] content)
    {
        var path = Path.Combine(_dir.FullName, name);
        // The helper's own name hides the File class here, hence the full name.
        System.IO.File.WriteAllBytes(path, content);
        return path;
    }

    [Theory]
    [InlineData("me.png", true, null)]
    [InlineData("me.jpg", true, null)]
    [InlineData("me.gif", false, "That file is not a PNG or JPEG picture.")]
    [InlineData("missing.png", false, "No such file.")]
    [InlineData("", false, "No such file.")]
    public void Only_an_existing_png_or_jpeg_is_read(string name, bool ok, string? problem)
    {
        File("me.png", Png);
        // These contents are too short to be whole pictures, so the accepted cases show that Read
        // does not insist on an image that can be decoded.
        File("me.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0, 0, 0, 0]);
        File("me.gif", "GIF89a\0\0\0"u8.ToArray());
        // Blanks and quotes surround the path and must be stripped before the lookup. The empty
        // case sends two blanks only and expects the same message as a missing file.
        var typed = name.Length == 0 ? "  " : "  \"" + Path.Combine(_dir.FullName, name) + "\" ";
        var bytes = PathPromptFilePicker.Read(typed, out var why);
        Assert.Equal(ok, bytes is not null);
        Assert.Equal(problem, why);
    }

    [Fact]
    public async Task The_prompt_answers_with_the_file_or_null_and_goes_away()
    {
        var world = new World();
        var picker = new PathPromptFilePicker(world);
        var path = File("me.png", Png);

        var first = picker.PickPictureAsync("Select a PNG image");
        world.Step(0.016);
        var input = world.Root.GetComponentInChildren<TextInput>()!;
        input.Text = Path.Combine(_dir.FullName, "nope.png");
        input.Submit();
        Assert.False(first.IsCompleted);                      // a wrong path keeps the prompt open
        input.Text = path;
        input.Submit();
        Assert.Equal(Png, await first);
        world.Step(0.016);
        Assert.Null(world.Root.Find("FilePrompt"));

        var second = picker.PickPictureAsync("Select a PNG image");
        world.Step(0.016);
        // Cancelling completes the task with null instead of an exception, and the same picker
        // serves this second request after the first has ended.
        world.Root.Find("FilePrompt/Panel/cancel")!.GetComponent<Button>()!.Click();
        Assert.Null(await second);
    }
}
