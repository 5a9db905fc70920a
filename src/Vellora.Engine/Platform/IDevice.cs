namespace Vellora.Engine.Platform;

/// <summary>Facts about the device and the few actions the client asks of it.</summary>
public interface IDevice
{
    /// <summary>The device reports a network connection (not proof the internet answers).</summary>
    bool InternetReachable { get; }

    /// <summary>The installed app's version text, e.g. "1.5".</summary>
    string AppVersion { get; }

    /// <summary>The app's product name.</summary>
    string ProductName { get; }

    /// <summary>A folder the app may write to; it survives restarts.</summary>
    string PersistentDataPath { get; }

    /// <summary>
    /// Hands an address to the system's default handler (the browser). <paramref name="failed"/>
    /// runs, possibly on another thread, when the address could not be opened.
    /// </summary>
    void OpenUrl(string address, Action failed);

    /// <summary>Quits the app.</summary>
    void Quit();

    /// <summary>Replaces the clipboard's content with plain text.</summary>
    void SetClipboard(string text);

    /// <summary>Keeps the display from dimming or sleeping while the app runs.</summary>
    void KeepScreenAwake(bool awake);

    /// <summary>A short vibration (or the platform's stand-in).</summary>
    void Vibrate();

    /// <summary>
    /// Opens the share sheet with a subject, a text and an optional file attachment, and says what
    /// it saw happen: only a platform that copies instead of sharing can tell that it worked.
    /// </summary>
    ShareOutcome Share(string subject, string text, string? attachmentPath);

    /// <summary>Writes a file, replacing an earlier copy; returns false when it could not.</summary>
    bool WriteFile(string path, byte[] content);
}

/// <summary>What a share did, as far as the platform could see.</summary>
public enum ShareOutcome
{
    /// <summary>The system's share sheet was shown; what the user did with it is not known.</summary>
    SheetShown,

    /// <summary>The text is on the clipboard (read back to be sure).</summary>
    Copied,

    /// <summary>Nothing was shared or copied.</summary>
    Failed,
}
