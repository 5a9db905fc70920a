using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Vellora.Server.Hosting;

/// <summary>
/// The stand-alone server's settings as an operator gives them: appsettings.json, then VELLORA_*
/// environment variables, then the command line, each source over the ones before. An options
/// type (<see cref="ServerOptions"/>, a mode's own) is bound from them by the configuration binder
/// and checked by its validators; a bad value throws <see cref="InvalidSettingException"/>.
/// A setting is named as its property in the file ("TurnSeconds"), VELLORA_TURN_SECONDS in the
/// environment and --turn-seconds (or --turn_seconds, --TurnSeconds) on the command line. A list may be given as
/// one text such as "100,500,1000", and a flag as 1 or 0.
/// </summary>
public sealed class ServerSettings
{
    public const string EnvironmentPrefix = "VELLORA_";

    private readonly IReadOnlyList<IConfiguration> _sources;

    private ServerSettings(IReadOnlyList<IConfiguration> sources) => _sources = sources;

    /// <summary>The server's own settings, for a program that runs no mode of its own.</summary>
    /// <param name="environment">The environment to read; null reads the process's own.</param>
    public static ServerOptions Load(string[] args, string? settingsFile = null,
        IEnumerable<KeyValuePair<string, string?>>? environment = null) =>
        Read(args, settingsFile, environment, typeof(ServerOptions)).Bind(new ServerOptionsValidator());

    /// <summary>
    /// Reads the three sources for the settings of <paramref name="optionTypes"/>: a command-line
    /// option none of them has stops the start (the other sources may carry other programs' names).
    /// </summary>
    /// <param name="settingsFile">The JSON file; null means appsettings.json beside the program. A missing file gives nothing.</param>
    /// <param name="environment">The environment to read; null reads the process's own.</param>
    public static ServerSettings Read(string[] args, string? settingsFile,
        IEnumerable<KeyValuePair<string, string?>>? environment, params Type[] optionTypes)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(optionTypes);
        var settings = optionTypes.SelectMany(Settable).ToList();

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

        // VELLORA_TURN_SECONDS names TurnSeconds: the variables are matched ignoring case and "_".
        var byVariable = settings.ToDictionary(p => Squeezed(p.Name), p => p.Name);
        environment ??= Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
            .Select(e => new KeyValuePair<string, string?>((string)e.Key, e.Value as string));
        var variables = new List<KeyValuePair<string, string?>>();
        foreach (var (key, value) in environment)
            if (key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase)
                && byVariable.TryGetValue(Squeezed(key[EnvironmentPrefix.Length..]), out var name))
                variables.Add(new(name, value));
        var env = new ConfigurationBuilder().AddInMemoryCollection(variables).Build();

        // --turn-seconds and --turn_seconds; --TurnSeconds (any case) is the key itself.
        var switches = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in settings)
        {
            switches.TryAdd("--" + Kebab(p.Name), p.Name);
            switches.TryAdd("--" + Kebab(p.Name).Replace('-', '_'), p.Name);
        }
        IConfiguration commandLine;
        try
        {
            commandLine = new ConfigurationBuilder().AddCommandLine(args, switches).Build();
        }
        catch (FormatException e)
        {
            throw new InvalidSettingException("Unknown setting: " + e.Message.ReplaceLineEndings(" "), e);
        }
        if (commandLine.GetChildren().FirstOrDefault(c => !settings.Any(p => p.Name.Equals(c.Key, StringComparison.OrdinalIgnoreCase))) is { } unknown)
            throw new InvalidSettingException($"Unknown setting --{unknown.Key}: the server has no setting of that name.");

        return new ServerSettings([Plain(json, settings), Plain(env, settings), Plain(commandLine, settings)]);
    }

    /// <summary>
    /// Binds <typeparamref name="T"/> source by source, so that whatever a later source sets wins (a
    /// list replaces the earlier one whole), then runs <paramref name="validators"/>; the first
    /// failure is the one reported.
    /// </summary>
    public T Bind<T>(params IValidateOptions<T>[] validators) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(validators);
        var services = new ServiceCollection();
        var options = services.AddOptions<T>();
        foreach (var source in _sources)
            options.Configure(o => EmptyListsGivenBy(source, o)).Bind(source).Configure(o => RefuseDroppedItems(source, o));
        foreach (var validator in validators) services.AddSingleton(validator);
        using var provider = services.BuildServiceProvider();
        try
        {
            return provider.GetRequiredService<IOptions<T>>().Value;
        }
        catch (OptionsValidationException e)
        {
            throw new InvalidSettingException(e.Failures.FirstOrDefault() ?? "A setting is invalid.", e);
        }
        catch (InvalidOperationException e)
        {
            throw Unconvertible<T>(e);
        }
    }

    /// <summary>"Setting TurnSeconds (--turn-seconds, VELLORA_TURN_SECONDS)": every form a setting is given in.</summary>
    public static string Describe(string property)
    {
        var kebab = Kebab(property);
        return $"Setting {property} (--{kebab}, {EnvironmentPrefix}{kebab.Replace('-', '_').ToUpperInvariant()})";
    }

    /// <summary>The stand-alone server keeps its data in the user's data folder, not where it was started.</summary>
    public static string DefaultDatabasePath()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "vellora-server", "vellora.db");
    }

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    // The binder reads a list from its items and a flag from true/false: a list given as one text
    // ("100, 500") becomes items, a flag given as 1 or 0 becomes true or false.
    private static IConfiguration Plain(IConfiguration source, IReadOnlyList<PropertyInfo> settings)
    {
        var entries = new List<KeyValuePair<string, string?>>();
        foreach (var (key, value) in source.AsEnumerable())
        {
            var setting = settings.FirstOrDefault(p => p.Name.Equals(key, StringComparison.OrdinalIgnoreCase));
            if (setting is { PropertyType.IsArray: true } && value is not null)
            {
                var items = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // An empty text still gives the list (empty, which its validator refuses).
                if (items.Length == 0) entries.Add(new(key, ""));
                for (var i = 0; i < items.Length; i++)
                    entries.Add(new(ConfigurationPath.Combine(key, i.ToString(CultureInfo.InvariantCulture)), items[i]));
            }
            else if (setting?.PropertyType == typeof(bool) && value?.Trim() is "1" or "0")
            {
                entries.Add(new(key, value.Trim() == "1" ? "true" : "false"));
            }
            else
            {
                entries.Add(new(key, value));
            }
        }
        return new ConfigurationBuilder().AddInMemoryCollection(entries).Build();
    }

    // The binder adds a source's items to the list already there; a list given replaces it.
    private static void EmptyListsGivenBy<T>(IConfiguration source, T options)
    {
        foreach (var p in Settable(typeof(T)).Where(p => p.PropertyType.IsArray))
            if (source.GetSection(p.Name).Exists())
                p.SetValue(options, Array.CreateInstance(p.PropertyType.GetElementType()!, 0));
    }

    // The binder drops a list item it cannot convert; a list with a bad item is a bad setting.
    private static void RefuseDroppedItems<T>(IConfiguration source, T options)
    {
        foreach (var p in Settable(typeof(T)).Where(p => p.PropertyType.IsArray))
        {
            var items = source.GetSection(p.Name).GetChildren().ToList();
            if (items.Count > 0 && ((Array?)p.GetValue(options))?.Length != items.Count)
                throw new InvalidSettingException($"{Describe(p.Name)}: \"{OneLine(string.Join(",", items.Select(c => c.Value)))}\" is not {Kind(p.PropertyType)}.");
        }
    }

    // The binder's message names the key but not all the forms of the setting: find it to name it.
    private InvalidSettingException Unconvertible<T>(InvalidOperationException e)
    {
        foreach (var source in _sources)
            foreach (var p in Settable(typeof(T)))
            {
                var section = source.GetSection(p.Name);
                if (section.Value is null) continue;
                try
                {
                    section.Get(p.PropertyType);
                }
                catch (InvalidOperationException)
                {
                    return new InvalidSettingException($"{Describe(p.Name)}: \"{OneLine(section.Value)}\" is not {Kind(p.PropertyType)}.", e);
                }
            }
        return new InvalidSettingException("Settings: " + OneLine(e.Message), e);
    }

    private static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray) return "a list of " + Kind(type.GetElementType()!).Replace("a ", "", StringComparison.Ordinal) + "s";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(double) || type == typeof(float)) return "a number";
        return "a valid " + type.Name;
    }

    private static string Kebab(string property)
    {
        var words = new StringBuilder();
        foreach (var c in property)
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append('-');
            words.Append(char.ToLowerInvariant(c));
        }
        return words.ToString();
    }

    private static string Squeezed(string name) => name.Replace("_", "", StringComparison.Ordinal).ToUpperInvariant();

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 120 ? line : line[..117] + "...";
    }
}
