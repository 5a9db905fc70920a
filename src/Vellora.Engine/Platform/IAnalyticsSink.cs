namespace Vellora.Engine.Platform;

/// <summary>Where usage events go.</summary>
public interface IAnalyticsSink
{
    void SetUserId(string userId);

    /// <summary>Logs an event; <paramref name="parameters"/> may be null or empty.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}
