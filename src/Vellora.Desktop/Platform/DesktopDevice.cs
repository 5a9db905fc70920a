using System.Diagnostics;
using System.Net.NetworkInformation;
using Raylib_cs;
using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>
/// The desktop's device facts and actions: the data folder, the app version, the clipboard,
/// opening web addresses with xdg-open (the address as one argument, never through a shell,
/// http and https only), a screen shake for vibration, quitting, and sharing by clipboard.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly Action<string> _log;
    private readonly Action _quit;
    private readonly Action _shake;
    private readonly bool _loopbackServer;

    public DesktopDevice(string dataFolder, bool loopbackServer, Action quit, Action shake, Action<string> log)
    {
        PersistentDataPath = dataFolder;
        _loopbackServer = loopbackServer;
        _quit = quit;
        _shake = shake;
        _log = log;
    }

    /// <summary>
    /// A loopback server is reached without a network, so the answer is then true even on a machine
    /// that is offline.
    /// </summary>
    public bool InternetReachable => _loopbackServer || NetworkInterface.GetIsNetworkAvailable();

    public string AppVersion { get; } = VersionText();

    public string ProductName => "Vellora";

    public string PersistentDataPath { get; }

    /// <summary>Runs the given program and gives its exit code; replaced in tests.</summary>
    public Func<ProcessStartInfo, Task<int>> Launch { get; init; } = async psi =>
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        await p.WaitForExitAsync().ConfigureAwait(false);
        return p.ExitCode;
    };

    /// <summary>The clipboard; replaced in tests.</summary>
    public Action<string> WriteClipboard { get; init; } = text => Raylib.SetClipboardText(text);
    public Func<string?> ReadClipboard { get; init; } = () => Raylib.GetClipboardText_();

    public void OpenUrl(string address, Action failed)
    {
        if (!IsWebAddress(address))
        {
            _log($"not opening '{address}': only http and https addresses are opened");
            failed();
            return;
        }
        Task<int> run;
        try
        {
            // Output is not redirected: a pipe nobody reads could stall the browser xdg-open starts.
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(address);
            run = Launch(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log($"could not open the browser: {e.Message}");
            failed();
            return;
        }
        run.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result == 0)
                return;
            _log(t.IsCompletedSuccessfully ? $"xdg-open could not open '{address}' (exit code {t.Result})" : $"could not open the browser: {t.Exception?.GetBaseException().Message}");
            failed();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Null, text without a scheme, and other schemes such as file: or mailto: all give false.
    /// </summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);

    public void Quit() => _quit();

    public void SetClipboard(string text) => WriteClipboard(text ?? "");

    public void KeepScreenAwake(bool awake)
    {
        // A desktop window does not dim the screen on its own.
    }

    public void Vibrate() => _shake();

    /// <summary>The desktop has no share sheet: it copies the text and says so only when the clipboard holds it.</summary>
    public ShareOutcome Share(string subject, string text, string? attachmentPath)
    {
        SetClipboard(text);
        return ReadClipboard() == text ? ShareOutcome.Copied : ShareOutcome.Failed;
    }

    public bool WriteFile(string path, byte[] content)
    {
        try
        {
            // GetFullPath gives a bare name such as "a.png" a folder too; an empty path throws
            // ArgumentException here and ends as false.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The bytes go to a neighbouring file first and are then moved over the target, so a
            // write that fails halfway leaves the previous content in place.
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, content);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log($"could not write {path}: {e.Message}");
            return false;
        }
    }

    private static string VersionText()
    {
        var v = typeof(DesktopDevice).Assembly.GetName().Version;
        return v is null ? "1.0" : $"{v.Major}.{v.Minor}";
    }
}
