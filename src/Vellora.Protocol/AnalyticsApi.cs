namespace Vellora.Protocol;

/// <summary>The analytics event parameter and line fields the client writes.</summary>
public static class AnalyticsApi
{
    /// <summary>The one parameter of an event that carries data: the data object's JSON text.</summary>
    public const string Data = "data";

    // A line of the JSON-lines sink.
    public const string Time = "time";
    public const string User = "user";
    public const string Event = "event";
    public const string Params = "params";
}
