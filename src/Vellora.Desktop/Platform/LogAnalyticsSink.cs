using Vellora.Engine.Platform;

namespace Vellora.Desktop.Platform;

/// <summary>Usage events go to the game's log instead of an analytics service.</summary>
public sealed class LogAnalyticsSink(Action<string> log) : IAnalyticsSink
{
    public void SetUserId(string userId) => log($"analytics: user {userId}");

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) =>
        log(parameters is { Count: > 0 }
            ? $"analytics: {name} " + string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}"))
            : $"analytics: {name}");
}
