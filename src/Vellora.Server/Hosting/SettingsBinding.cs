using System.Reflection;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Vellora.Server.Hosting;

/// <summary>
/// Binds an options class from configuration through Microsoft.Extensions.Options and runs its
/// validator, turning every failure into one <see cref="InvalidSettingException"/> line that names
/// the setting. Used by the server and the desktop executable alike.
/// </summary>
public static class SettingsBinding
{
    /// <summary>
    /// Binds <typeparamref name="T"/> from <paramref name="configuration"/> (keys already spelled as
    /// its property names) and validates it. <paramref name="describe"/> turns a property name into
    /// the text that names it in a message, e.g. with its command-line and environment forms.
    /// </summary>
    public static T Bind<T>(IConfiguration configuration, IValidateOptions<T> validator, Func<string, string> describe)
        where T : class, new() => Bind(configuration, [validator], describe);

    /// <summary>The same with several validators, run in order; the first failure is the one reported.</summary>
    public static T Bind<T>(IConfiguration configuration, IEnumerable<IValidateOptions<T>> validators, Func<string, string> describe)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(validators);
        ArgumentNullException.ThrowIfNull(configuration);
        var services = new ServiceCollection();
        services.AddOptions<T>()
            // A list given by configuration replaces the default list rather than extending it.
            .Configure(o => ClearListsGivenBy(configuration, o))
            .Bind(configuration);
        foreach (var validator in validators) services.AddSingleton(validator);
        using var provider = services.BuildServiceProvider();
        // The binder skips list items it cannot convert; a list with a bad item is a bad setting.
        if (UnconvertibleItem<T>(configuration, describe) is { } badItem) throw badItem;
        try
        {
            return provider.GetRequiredService<IOptions<T>>().Value;
        }
        catch (OptionsValidationException e)
        {
            var first = e.Failures.FirstOrDefault() ?? "a setting is invalid";
            throw new InvalidSettingException(first, e);
        }
        catch (InvalidOperationException e)
        {
            throw Unconvertible<T>(configuration, describe) ?? new InvalidSettingException("Settings: " + OneLine(e.Message), e);
        }
    }

    private static void ClearListsGivenBy<T>(IConfiguration configuration, T options)
    {
        foreach (var p in Writable<T>())
            if (p.PropertyType.IsArray && configuration.GetSection(p.Name).GetChildren().Any())
                p.SetValue(options, Array.CreateInstance(p.PropertyType.GetElementType()!, 0));
    }

    // The binder says only that some value failed; find the setting it was, to name it.
    private static InvalidSettingException? Unconvertible<T>(IConfiguration configuration, Func<string, string> describe)
    {
        foreach (var p in Writable<T>())
        {
            var section = configuration.GetSection(p.Name);
            if (!section.Exists()) continue;
            try
            {
                section.Get(p.PropertyType);
            }
            catch (InvalidOperationException)
            {
                var text = section.Value ?? string.Join(",", section.GetChildren().Select(c => c.Value));
                return new InvalidSettingException($"{describe(p.Name)}: \"{OneLine(text)}\" is not {Kind(p.PropertyType)}.");
            }
        }
        return null;
    }

    private static InvalidSettingException? UnconvertibleItem<T>(IConfiguration configuration, Func<string, string> describe)
    {
        foreach (var p in Writable<T>().Where(p => p.PropertyType.IsArray))
        {
            var items = configuration.GetSection(p.Name).GetChildren().ToList();
            foreach (var item in items)
            {
                try
                {
                    if (item.Value is null || item.Get(p.PropertyType.GetElementType()!) is null) throw new InvalidOperationException();
                }
                catch (InvalidOperationException)
                {
                    var text = string.Join(",", items.Select(c => c.Value));
                    return new InvalidSettingException($"{describe(p.Name)}: \"{OneLine(text)}\" is not {Kind(p.PropertyType)}.");
                }
            }
        }
        return null;
    }

    private static IEnumerable<PropertyInfo> Writable<T>() =>
        typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite);

    private static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray) return "a list of " + Kind(type.GetElementType()!).Replace("a ", "", StringComparison.Ordinal) + "s";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(double) || type == typeof(float)) return "a number";
        return "a valid " + type.Name;
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ");
        return line.Length <= 120 ? line : line[..117] + "...";
    }
}
