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

    public void OpenUrl(string address) => Opened.Add(address);
    public void Quit() => QuitCalls++;
    public void SetClipboard(string text) => Clipboard = text;
    public void KeepScreenAwake(bool awake) { }
    public void Vibrate() { }

    /// <summary>What the share stand-in says it did (null: nothing to say).</summary>
    public string? ShareNotice { get; set; }

    public string? Share(string subject, string text, string? attachmentPath)
    {
        Shared.Add((subject, text, attachmentPath));
        return ShareNotice;
    }

    public bool WriteFile(string path, byte[] content)
    {
        Files[path] = content;
        return true;
    }
}
