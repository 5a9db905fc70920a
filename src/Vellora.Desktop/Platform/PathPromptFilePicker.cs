/*
 * Asks for a picture by building a prompt out of engine nodes and answering through a task. The
 * request posts the building of the prompt to the world's inbox and returns the unfinished task at
 * once. Submitting runs the typed path through the file check, which yields either the bytes or a
 * problem text shown in the prompt. Success, the cancel button and the cancellation token all end
 * in one local function that destroys the prompt and completes the task.
 */
using System.Numerics;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>
/// The desktop's picture chooser: an in-window prompt for the path of a PNG or JPEG file. The file
/// must exist, be at most <see cref="MaxBytes"/> long and start with the PNG or JPEG signature;
/// otherwise the prompt says why and stays open. Cancel (or Esc) answers null.
/// </summary>
public sealed class PathPromptFilePicker(World world) : IFilePicker
{
    /// <summary>
    /// 4,194,304 bytes; a file of exactly this length is still accepted.
    /// </summary>
    public const long MaxBytes = 4 * 1024 * 1024;
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    public Task<byte[]?> PickPictureAsync(string title, CancellationToken cancellationToken = default)
    {
        // Code awaiting the task does not run inside TrySetResult, and so not in the middle of the
        // click or submit handler that finishes the prompt.
        var done = new TaskCompletionSource<byte[]?>(TaskCreationOptions.RunContinuationsAsynchronously);
        world.Inbox.Post(() => Open(title, done, cancellationToken));
        return done.Task;
    }

    /// <summary>Reads a chosen file, or says what is wrong with it.</summary>
    public static byte[]? Read(string typed, out string? problem)
    {
        problem = null;
        // Spaces go first, then quotes, so a pasted "/tmp/my cat.png" with its quotes becomes the
        // bare path.
        var path = typed.Trim().Trim('"');
        // With the home folder /home/you, "~/me.png" becomes "/home/you/me.png".
        if (path.StartsWith('~')) path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        // Checked before FileInfo, which throws on an empty path and would lead to the less
        // fitting "cannot be read" message.
        if (path.Length == 0) { problem = "No such file."; return null; }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "No such file."; return null; }
            // The length is tested before reading, so an oversized file is not loaded into memory
            // just to be refused.
            if (info.Length > MaxBytes) { problem = "The picture is larger than 4 MB."; return null; }
            var bytes = File.ReadAllBytes(path);
            // Content decides, not the file extension; an empty file or one shorter than a
            // signature matches neither.
            if (!bytes.AsSpan().StartsWith(Signature) && !bytes.AsSpan().StartsWith(JpegSignature))
            {
                problem = "That file is not a PNG or JPEG picture.";
                return null;
            }
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = "The file cannot be read.";
            return null;
        }
    }

    private void Open(string title, TaskCompletionSource<byte[]?> done, CancellationToken ct)
    {
        var root = Add(world.Root, "FilePrompt", 0, 0, 0, 0);
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.AddComponent<DrawOrder>().Order = 1000;
        var shade = root.AddComponent<Image>();
        shade.Sprite = new Sprite("ui/white");
        shade.Color = new Color(0.05f, 0.03f, 0.12f, 0.75f);

        var panel = Add(root, "Panel", 960, 620, 0, 0);
        panel.AddComponent<Image>().Sprite = new Sprite("ui/panel");
        panel.GetComponent<Image>()!.Color = new Color(0.16f, 0.13f, 0.4f);
        Text(panel, "Title", title, 50, new Color(1, 1, 1), 880, 80, 0, 220, bold: true);
        Text(panel, "Hint", "Type the path of the file:", 36, new Color(0.79f, 0.76f, 0.94f), 880, 60, 0, 140);
        var field = Add(panel, "Path", 860, 100, 0, 40);
        var fieldImage = field.AddComponent<Image>();
        fieldImage.Sprite = new Sprite("ui/rounded");
        var input = field.AddComponent<TextInput>();
        input.Placeholder = "/home/you/Pictures/me.png";
        input.CharacterLimit = 1024;
        // PointerRouter.Refresh takes over a focus set by the game, so typing can start without a
        // click.
        input.IsFocused = true;
        var message = Text(panel, "Problem", "", 34, new Color(1f, 0.55f, 0.55f), 880, 60, 0, -50);

        void Finish(byte[]? result)
        {
            // Several endings can arrive for one prompt, such as a click and then a cancelled
            // token; the first wins and later ones do nothing.
            if (root.IsDestroyed || root.IsDestroying) return;
            root.Destroy();
            done.TrySetResult(result);
        }
        void Submit()
        {
            var bytes = Read(input.Text, out var problem);
            // The typed text stays, so the player can correct the path and try again.
            if (bytes is null) { message.Text = problem ?? ""; return; }
            Finish(bytes);
        }
        input.OnSubmit += _ => Submit();
        ButtonOn(panel, "ok", "ui/button_green", "OPEN", 200, Submit);
        // The name matters: "cancel" is among KeyboardRouter.BackNames, which lets Esc press this
        // button. While the field has focus, the first Esc only leaves the field.
        ButtonOn(panel, "cancel", "ui/button_red", "CANCEL", -200, () => Finish(null));
        // Cancellation may come from another thread, so closing goes through the inbox. A token
        // cancelled beforehand posts at once, and the task then ends with null rather than as
        // cancelled.
        ct.Register(() => world.Inbox.Post(() => Finish(null)));
    }

    /// <summary>
    /// At x -200 and 200, buttons 340 wide leave a gap of 60 between them.
    /// </summary>
    private static void ButtonOn(Node panel, string name, string sprite, string caption, float x, Action click)
    {
        var node = Add(panel, name, 340, 120, x, -190);
        node.AddComponent<Image>().Sprite = new Sprite(sprite);
        node.AddComponent<Button>().OnClick += click;
        Text(node, "Caption", caption, 44, new Color(1, 1, 1), 320, 100, 0, 4, bold: true);
    }

    private static Node Add(Node parent, string name, float w, float h, float x, float y)
    {
        var n = parent.AddChild(name);
        n.Size = new Vector2(w, h);
        n.LocalPosition = new Vector3(x, y, 0);
        return n;
    }

    private static Label Text(Node parent, string name, string text, float size, Color color, float w, float h, float x, float y, bool bold = false)
    {
        var label = Add(parent, name, w, h, x, y).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        return label;
    }
}
