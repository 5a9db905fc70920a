using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A device whose facts the test sets and whose actions it records.</summary>
public sealed class FakeDevice : IDevice
{
    public bool InternetReachable { get; set; } = true;
    public string AppVersion { get; set; } = "1.5";
    public string ProductName { get; set; } = "Vellora";
    public string PersistentDataPath { get; set; } = "/data";

    public List<string> Opened { get; } = [];
    public int QuitCalls { get; private set; }
    public string Clipboard { get; private set; } = "";
    public List<(string Subject, string Text, string? Attachment)> Shared { get; } = [];
    public Dictionary<string, byte[]> Files { get; } = [];

    /// <summary>The browser cannot be started: every address fails to open.</summary>
    public bool BrowserMissing { get; set; }

    public void OpenUrl(string address, Action failed)
    {
        Opened.Add(address);
        if (BrowserMissing)
            failed();
    }
    public void Quit() => QuitCalls++;
    public void SetClipboard(string text) => Clipboard = text;
    public void KeepScreenAwake(bool awake) { }
    public void Vibrate() { }

    /// <summary>What the share stand-in reports it did; a copy lands on the clipboard.</summary>
    public ShareOutcome ShareOutcome { get; set; } = ShareOutcome.SheetShown;

    public ShareOutcome Share(string subject, string text, string? attachmentPath)
    {
        Shared.Add((subject, text, attachmentPath));
        if (ShareOutcome == ShareOutcome.Copied)
            Clipboard = text;
        return ShareOutcome;
    }

    public bool WriteFile(string path, byte[] content)
    {
        // Keeps the caller's array rather than a copy, and a second write to the same path
        // replaces the first.
        Files[path] = content;
        return true;
    }
}
