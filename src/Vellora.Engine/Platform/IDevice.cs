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

    /// <summary>Hands an address to the system's default handler (the browser).</summary>
    void OpenUrl(string address);

    /// <summary>Quits the app.</summary>
    void Quit();

    /// <summary>Replaces the clipboard's content with plain text.</summary>
    void SetClipboard(string text);

    /// <summary>Keeps the display from dimming or sleeping while the app runs.</summary>
    void KeepScreenAwake(bool awake);

    /// <summary>A short vibration (or the platform's stand-in).</summary>
    void Vibrate();

    /// <summary>
    /// Opens the share sheet with a subject, a text and an optional file attachment. Returns a
    /// short notice for the user when the platform had to fall back (e.g. "copied to clipboard"),
    /// or null when the platform showed its own sheet.
    /// </summary>
    string? Share(string subject, string text, string? attachmentPath);

    /// <summary>Writes a file, replacing an earlier copy; returns false when it could not.</summary>
    bool WriteFile(string path, byte[] content);
}
