/*
 * Fakes for push messages and analytics, both driven and read by the test. Token and Message raise
 * their events inside a task and wait for it, while the analytics sink stores calls as plain
 * values.
 */
using Vellora.Engine.Platform;

namespace Vellora.Client.Tests.Fakes;

/// <summary>A push service whose token and messages the test delivers, from another thread as real ones may.</summary>
public sealed class FakePush : IPushService
{
    public string Status { get; set; } = "available";
    public bool Started { get; private set; }

    public Task<string> CheckDependenciesAsync() => Task.FromResult(Status);

    public void Start() => Started = true;

    /// <summary>
    /// Waiting means the handlers have finished when this returns, so a test can assert at once. A
    /// handler's exception comes out wrapped in an AggregateException.
    /// </summary>
    public void Token(string token) => Task.Run(() => TokenReceived?.Invoke(token)).Wait();

    public void Message(IReadOnlyDictionary<string, string> data) => Task.Run(() => MessageReceived?.Invoke(new PushMessage(data))).Wait();

    public event Action<string>? TokenReceived;
    public event Action<PushMessage>? MessageReceived;
}

/// <summary>Records what reached the analytics service.</summary>
public sealed class FakeAnalytics : IAnalyticsSink
{
    public List<string> Events { get; } = [];
    public string UserId { get; private set; } = "";
    public bool Enabled { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Enabled = enabled;
    public void SetUserProperty(string name, string value) { }
    public void SetUserId(string userId) => UserId = userId;
    public void SetSessionTimeout(TimeSpan timeout) { }

    /// <summary>
    /// Flattens the event to one string: "buy" with item=3 and qty=1 becomes "buy item=3,qty=1";
    /// null or empty parameters leave the bare name.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string>? parameters = null) =>
        Events.Add(parameters is { Count: > 0 } ? name + " " + string.Join(",", parameters.Select(p => p.Key + "=" + p.Value)) : name);
}
