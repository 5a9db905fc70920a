/*
 * Answers for the device with fixed values and empty actions, so the client runs without a real
 * one; OpenUrl does not call its failed callback, and Share reports a shown sheet.
 */
using Vellora.Engine.Platform;

namespace Vellora.EndToEnd.Tests.Session;

/// <summary>A device that is always online and keeps its files in a test folder.</summary>
public sealed class LoopbackDevice(string dataFolder) : IDevice
{
    public bool InternetReachable => true;
    public string AppVersion => "1.5";
    public string ProductName => "Vellora";
    public string PersistentDataPath => dataFolder;

    public void OpenUrl(string address, Action failed) { }
    public void Quit() { }
    public void SetClipboard(string text) { }
    public void KeepScreenAwake(bool awake) { }
    public void Vibrate() { }
    public ShareOutcome Share(string subject, string text, string? attachmentPath) => ShareOutcome.SheetShown;

    public bool WriteFile(string path, byte[] content)
    {
        // A failed write throws to the caller rather than returning false.
        File.WriteAllBytes(path, content);
        return true;
    }
}
