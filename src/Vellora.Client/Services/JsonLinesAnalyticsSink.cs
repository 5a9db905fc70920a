using System.Text.Json.Nodes;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Services;

/// <summary>Usage events appended as JSON lines to a file in the data folder, one object per event.</summary>
public sealed class JsonLinesAnalyticsSink(string path, Func<DateTimeOffset>? clock = null, Action<string>? log = null) : IAnalyticsSink
{
    private readonly Lock _gate = new();
    private readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.UtcNow);
    private bool _enabled;
    private string _userId = "";
    private readonly Dictionary<string, string> _properties = [];

    public void SetAnalyticsCollectionEnabled(bool enabled) => _enabled = enabled;

    public void SetUserProperty(string name, string value)
    {
        lock (_gate) _properties[name] = value;
    }

    public void SetUserId(string userId) => _userId = userId;

    public void SetSessionTimeout(TimeSpan timeout)
    {
        // One file per install: sessions are the reader's to cut.
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null)
    {
        if (!_enabled)
            return;
        var line = new JsonObject
        {
            [AnalyticsApi.Time] = _clock().UtcDateTime.ToString("O"),
            [AnalyticsApi.User] = _userId,
            [AnalyticsApi.Event] = name,
        };
        if (parameters is { Count: > 0 })
            line[AnalyticsApi.Params] = new JsonObject(parameters.Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value)));
        lock (_gate)
        {
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder))
                    Directory.CreateDirectory(folder);
                File.AppendAllText(path, line.ToJsonString() + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log?.Invoke("analytics: could not write " + path + ": " + e.Message);
            }
        }
    }
}
