using System.Collections;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Options;

namespace Vellora.Server.Hosting;

/// <summary>
/// Reads <see cref="ServerOptions"/> from appsettings.json, VELLORA_* environment variables and the
/// command line, later sources winning, and validates them. Names match a property ignoring case,
/// "_" and "-" (VELLORA_CIPHER_KEY, --cipher-key and "CipherKey" all set CipherKey); a list may be
/// one text such as "100,500,1000". A bad value throws <see cref="InvalidSettingException"/>.
/// </summary>
public static class ServerSettings
{
    public const string EnvironmentPrefix = "VELLORA_";

    private static readonly Dictionary<string, string> Names = typeof(ServerOptions).GetProperties()
        .Where(p => p.CanWrite)
        .ToDictionary(p => Normalize(p.Name), p => p.Name);

    private static readonly HashSet<string> Lists = typeof(ServerOptions).GetProperties()
        .Where(p => p.PropertyType.IsArray).Select(p => p.Name).ToHashSet();

    private static readonly HashSet<string> Flags = typeof(ServerOptions).GetProperties()
        .Where(p => p.PropertyType == typeof(bool)).Select(p => p.Name).ToHashSet();

    /// <param name="environment">The environment to read; null reads the process's own.</param>
    /// <param name="modeValidator">Checks a mode's own settings (the cluster's), after the server's.</param>
    public static ServerOptions Load(string[] args, string? settingsFile = null,
        IEnumerable<KeyValuePair<string, string?>>? environment = null, IValidateOptions<ServerOptions>? modeValidator = null)
    {
        var file = settingsFile ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        IConfiguration json;
        try
        {
            json = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(file), optional: true).Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidSettingException($"Settings file {file} cannot be read: {(e.InnerException ?? e).Message.ReplaceLineEndings(" ")}", e);
        }

        // Gathered source by source so that a later source wins even when it spells a name differently.
        var merged = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        Merge(merged, json.AsEnumerable());
        Merge(merged, Environment(environment));
        var commandLine = new ConfigurationBuilder().AddCommandLine(args).Build();
        // Other sources may carry names meant for other programs; a mistyped option is only a mistake.
        if (commandLine.GetChildren().FirstOrDefault(c => Top(c.Key) is null) is { } unknown)
            throw new InvalidSettingException($"Unknown setting --{unknown.Key}: the server has no setting of that name.");
        Merge(merged, commandLine.AsEnumerable());

        var configuration = new ConfigurationBuilder().AddInMemoryCollection(merged).Build();
        IValidateOptions<ServerOptions>[] validators = modeValidator is null
            ? [new ServerOptionsValidator()]
            : [new ServerOptionsValidator(), modeValidator];
        return SettingsBinding.Bind(configuration, validators, Describe);
    }

    /// <summary>"Setting TurnSeconds (--turn-seconds, VELLORA_TURN_SECONDS)": every form a setting is given in.</summary>
    public static string Describe(string property)
    {
        var words = new StringBuilder();
        foreach (var c in property)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append('-');
            words.Append(char.ToLowerInvariant(c));
        }
        var kebab = words.ToString();
        return $"Setting {property} (--{kebab}, {EnvironmentPrefix}{kebab.Replace('-', '_').ToUpperInvariant()})";
    }

    /// <summary>The stand-alone server keeps its data in the user's data folder, not where it was started.</summary>
    public static string DefaultDatabasePath()
    {
        var data = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "vellora-server", "vellora.db");
    }

    private static IEnumerable<KeyValuePair<string, string?>> Environment(IEnumerable<KeyValuePair<string, string?>>? environment)
    {
        environment ??= System.Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .Select(e => new KeyValuePair<string, string?>((string)e.Key, e.Value as string));
        foreach (var (key, value) in environment)
            if (key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                yield return new(key[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal), value);
    }

    // Copies one source's keys under the property names they match, dropping keys of no setting.
    private static void Merge(Dictionary<string, string?> merged, IEnumerable<KeyValuePair<string, string?>> source)
    {
        foreach (var group in source.GroupBy(kv => Top(kv.Key)))
        {
            if (group.Key is not { } name) continue;
            // A source that gives a setting replaces all of it, a list's items included.
            foreach (var old in merged.Keys.Where(k => Top(k) == name).ToList()) merged.Remove(old);
            foreach (var (key, value) in group)
            {
                var colon = key.IndexOf(':', StringComparison.Ordinal);
                var rest = colon < 0 ? "" : key[colon..];
                if (rest.Length == 0 && value is null) continue; // a section's own entry, its items follow
                if (rest.Length == 0 && Lists.Contains(name))
                {
                    var items = (value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    // An empty list still counts as given, so it replaces the default (and fails validation).
                    if (items.Length == 0) merged[name + ":0"] = "";
                    for (var i = 0; i < items.Length; i++) merged[name + ":" + i.ToString(CultureInfo.InvariantCulture)] = items[i];
                }
                else if (rest.Length == 0 && Flags.Contains(name))
                {
                    merged[name] = value?.Trim() switch { "1" => "true", "0" => "false", var v => v };
                }
                else
                {
                    merged[name + rest] = value;
                }
            }
        }
    }

    private static string? Top(string key)
    {
        var colon = key.IndexOf(':', StringComparison.Ordinal);
        return Names.GetValueOrDefault(Normalize(colon < 0 ? key : key[..colon]));
    }

    private static string Normalize(string name) =>
        name.Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal).ToUpperInvariant();
}
