using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;

namespace Vellora.Engine;

/// <summary>
/// The user's key-value settings: integer and text values kept in a JSON file. Changes live in
/// memory until <see cref="Flush"/>, which replaces the file atomically (temp file, fsync,
/// rename), so a crash leaves either the old file or the new one. An unreadable file is moved
/// aside and the store starts empty. File trouble is logged, never thrown. The file holds the
/// device identifier, a guest's only credential, so it is kept readable by its owner alone: it
/// is written that way and an existing file with wider rights is narrowed when the store opens.
/// </summary>
public sealed class SettingsStore
{
    internal const string TempSuffix = ".tmp";

    /// <summary>The rights of the settings file where files have Unix modes: 0600.</summary>
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();
    private readonly object flushGate = new();
    private readonly Dictionary<string, SettingValue> values = new(StringComparer.Ordinal);
    private readonly ILogger logger;
    private readonly TimeProvider time;
    private bool dirty;

    public SettingsStore(string path, ILogger? logger = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        this.logger = logger ?? NullLogger.Instance;
        this.time = time ?? TimeProvider.System;
        Load();
    }

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>$XDG_CONFIG_HOME/vellora/settings.json, or ~/.config/vellora/settings.json.</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "vellora", "settings.json");
    }

    /// <summary>The integer stored under the key, or the default when absent or stored as text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;
    }

    /// <summary>The text stored under the key, or the default when absent or stored as an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return values.TryGetValue(key, out var v) && !v.IsInt ? v.Text! : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = SettingValue.Of(value);
            dirty = true;
        }
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = SettingValue.Of(value ?? "");
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0) dirty = true;
            values.Clear();
        }
    }

    /// <summary>Writes the settings to disk if anything changed; false when writing failed (logged).</summary>
    public bool Flush()
    {
        // One writer at a time: two flushes must not share the temp file.
        lock (flushGate) return WriteFile();
    }

    private bool WriteFile()
    {
        byte[] bytes;
        lock (gate)
        {
            if (!dirty) return true;
            bytes = Serialize();
            dirty = false;
        }
        var temp = FilePath + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // A temp file left by a crash may carry other rights; the new one is created afresh.
            TryDelete(temp);
            using (var fs = new FileStream(temp, CreateOptions()))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            logger.LogWarning(ex, "Could not write settings to {Path}", FilePath);
            lock (gate) dirty = true;
            TryDelete(temp);
            return false;
        }
    }

    private static FileStreamOptions CreateOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        return options;
    }

    // A file from an older build (or copied in) may be readable by everyone: narrow it to the owner.
    private void RestrictToOwner()
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            var mode = File.GetUnixFileMode(FilePath);
            if ((mode & ~OwnerOnly) == 0)
                return;
            File.SetUnixFileMode(FilePath, mode & OwnerOnly);
            logger.LogWarning("Settings file {Path} was readable by others; now owner-only", FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not make the settings file {Path} owner-only", FilePath);
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, v) in values)
            {
                if (v.IsInt) w.WriteNumber(key, v.Int);
                else w.WriteString(key, v.Text);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            RestrictToOwner();
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not read settings from {Path}; starting from defaults", FilePath);
            MoveAside();
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the settings file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        values[p.Name] = SettingValue.Of(p.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        values[p.Name] = SettingValue.Of(i);
                        break;
                    default:
                        logger.LogWarning("Settings key {Key} holds neither an integer nor text; dropped", p.Name);
                        break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON or text that is not valid UTF-8.
            values.Clear();
            logger.LogWarning(ex, "Settings file {Path} is unreadable; moved aside, starting from defaults", FilePath);
            MoveAside();
        }
    }

    private void MoveAside()
    {
        var stamp = time.GetUtcNow().ToString("yyyyMMddTHHmmssZ", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning(ex, "Could not move the unreadable settings file {Path} aside", FilePath);
        }
    }

    private void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.LogDebug(ex, "Could not delete {Path}", path);
        }
    }

    private readonly record struct SettingValue(bool IsInt, int Int, string? Text)
    {
        public static SettingValue Of(int value) => new(true, value, null);
        public static SettingValue Of(string value) => new(false, 0, value);
    }
}
