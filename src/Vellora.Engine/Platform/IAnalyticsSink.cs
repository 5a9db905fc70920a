namespace Vellora.Engine.Platform;

/// <summary>Where usage events go.</summary>
public interface IAnalyticsSink
{
    void SetAnalyticsCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    void SetUserId(string userId);

    void SetSessionTimeout(TimeSpan timeout);

    /// <summary>Logs an event; <paramref name="parameters"/> may be null or empty.</summary>
    void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null);
}
