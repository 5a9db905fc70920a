using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Vellora.Client.Services;
using Vellora.Server.Hosting;

namespace Vellora.Desktop;

/// <summary>
/// Binds the game's <see cref="ClientConfig"/>: appsettings.json beside the executable (section
/// "Client"), then the VELLORA_* environment variables over it, validated at start.
/// </summary>
public static class ClientConfigLoader
{
    /// <summary>
    /// Reads the settings file (an unreadable one is reported through <paramref name="log"/> and
    /// skipped), then the environment over it, and validates the result: a bad value throws
    /// <see cref="InvalidSettingException"/> with one line naming the setting.
    /// </summary>
    public static ClientConfig Load(string? jsonPath, Func<string, string?> env, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(log);
        var builder = new ConfigurationBuilder();
        if (jsonPath is not null && Readable(Path.GetFullPath(jsonPath), log))
            builder.AddJsonFile(Path.GetFullPath(jsonPath), optional: true);
        // The variables have names of their own, so each is put under its setting's key.
        builder.AddInMemoryCollection(ClientConfig.EnvironmentVariables
            .Select(e => KeyValuePair.Create(ConfigurationPath.Combine(ClientConfig.Section, e.Key), env(e.Value)))
            .Where(e => e.Value is not null));
        var section = builder.Build().GetSection(ClientConfig.Section);

        var services = new ServiceCollection();
        services.AddOptions<ClientConfig>().Bind(section);
        services.AddSingleton<IValidateOptions<ClientConfig>, Validator>();
        using var provider = services.BuildServiceProvider();
        try
        {
            return provider.GetRequiredService<IOptions<ClientConfig>>().Value;
        }
        catch (OptionsValidationException e)
        {
            throw new InvalidSettingException(e.Failures.FirstOrDefault() ?? "a setting is invalid", e);
        }
        catch (InvalidOperationException e)
        {
            throw Unconvertible(section, e);
        }
    }

    private static bool Readable(string path, Action<string> log)
    {
        if (!File.Exists(path)) return false;
        try
        {
            new ConfigurationBuilder().AddJsonFile(path, optional: true).Build();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            log($"ignoring unreadable settings file {path}: {(e.InnerException ?? e).Message.ReplaceLineEndings(" ")}");
            return false;
        }
    }

    // The binder's message names the key but not its variable; find the setting to name it in all its forms.
    private static InvalidSettingException Unconvertible(IConfigurationSection section, InvalidOperationException e)
    {
        foreach (var property in typeof(ClientConfig).GetProperties().Where(p => p.CanWrite))
        {
            var value = section.GetSection(property.Name);
            if (value.Value is null) continue;
            try
            {
                value.Get(property.PropertyType);
            }
            catch (InvalidOperationException)
            {
                return new InvalidSettingException($"{ClientConfig.Describe(property.Name)}: \"{value.Value.ReplaceLineEndings(" ")}\" is not {Kind(property.PropertyType)}.", e);
            }
        }
        return new InvalidSettingException("Settings: " + e.Message.ReplaceLineEndings(" "), e);
    }

    private static string Kind(Type type) =>
        type == typeof(bool) ? "true or false"
        : type == typeof(int) ? "a whole number"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : "a valid " + type.Name;

    private sealed class Validator : IValidateOptions<ClientConfig>
    {
        public ValidateOptionsResult Validate(string? name, ClientConfig options) =>
            options.Validate() is { Count: > 0 } failures ? ValidateOptionsResult.Fail(failures) : ValidateOptionsResult.Success;
    }
}
