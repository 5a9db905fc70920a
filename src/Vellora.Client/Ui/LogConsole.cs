using System.Text.RegularExpressions;
using Vellora.Client.Services;
using Vellora.Engine;

namespace Vellora.Client.Ui;

/// <summary>The in-game log console: the last lines of the client's log over the top of the screen.</summary>
public sealed class LogConsole : Behaviour
{
    private const int Shown = 14;

    public Label text = null!;
    private ClientLog _log = null!;
    private bool _dirty = true;

    public static LogConsole Create(Node parent, ClientLog log)
    {
        Node root = UiKit.Add(parent, "LogConsole", 1060, 640, 0, 620);
        UiKit.Picture(root, "ui/panel", new Color(0, 0, 0, 0.78f));
        LogConsole console = root.AddComponent<LogConsole>();
        console.text = UiKit.Text(root, "Lines", "", 30, Palette.Text, 1020, 610, alignment: TextAlignment.Left);
        console._log = log;
        log.Changed += console.MarkDirty;
        return console;
    }

    private void MarkDirty() => _dirty = true;

    protected override void Update()
    {
        if (!_dirty)
            return;
        _dirty = false;
        text.Text = string.Join("\n", _log.Recent.Skip(Math.Max(0, _log.Recent.Count - Shown)).Select(Plain));
    }

    // The connection log's colour markup is for the platform log, not for the console.
    private static string Plain(string line) => Markup.Replace(line, "");

    private static readonly Regex Markup = new("</?color[^>]*>", RegexOptions.Compiled);

    protected override void OnDestroy() => _log.Changed -= MarkDirty;
}
