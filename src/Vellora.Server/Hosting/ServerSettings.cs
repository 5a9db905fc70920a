using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Vellora.Server.Hosting;

/// <summary>
/// Reads <see cref="ServerOptions"/> from appsettings.json, VELLORA_* environment variables and the
/// command line, later sources winning. Names match a property ignoring case, "_" and "-"
/// (VELLORA_CIPHER_KEY, --cipher-key and "CipherKey" all set CipherKey).
/// </summary>
public static class ServerSettings
{
    public const string EnvironmentPrefix = "VELLORA_";

    public static ServerOptions Load(string[] args, string? settingsFile = null)
    {
        // Bound source by source so that a later source wins even when it spells a name differently.
        var options = new ServerOptions();
        Bind(new ConfigurationBuilder()
            .AddJsonFile(settingsFile ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .Build(), options);
        Bind(new ConfigurationBuilder().AddEnvironmentVariables(EnvironmentPrefix).Build(), options);
        Bind(new ConfigurationBuilder().AddCommandLine(args).Build(), options);
        return options;
    }

    /// <summary>The stand-alone server keeps its data in the user's data folder, not where it was started.</summary>
    public static string DefaultDatabasePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "vellora-server", "vellora.db");
    }

    public static ServerOptions Bind(IConfiguration configuration, ServerOptions options)
    {
        var properties = typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite)
            .ToDictionary(p => Normalize(p.Name));
        foreach (var section in configuration.GetChildren())
        {
            if (!properties.TryGetValue(Normalize(section.Key), out var property)) continue;
            property.SetValue(options, Convert(section, property));
        }
        return options;
    }

    private static string Normalize(string name) =>
        name.Replace("_", "").Replace("-", "").ToLowerInvariant();

    private static object? Convert(IConfigurationSection section, PropertyInfo property)
    {
        var type = property.PropertyType;
        if (type == typeof(long[]))
        {
            // A JSON array, or one text such as "100,500,1000".
            var texts = section.GetChildren().Any()
                ? section.GetChildren().Select(c => c.Value ?? "")
                : (section.Value ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return texts.Select(t => Parse(t, typeof(long), section.Key)).Cast<long>().ToArray();
        }
        return Parse(section.Value ?? "", Nullable.GetUnderlyingType(type) ?? type, section.Key);
    }

    private static object Parse(string text, Type type, string key)
    {
        try
        {
            if (type == typeof(string)) return text;
            if (type == typeof(bool)) return text is "1" || bool.Parse(text);
            return System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new InvalidOperationException($"Setting {key}: \"{text}\" is not a valid {type.Name}.", e);
        }
    }
}
