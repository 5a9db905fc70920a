namespace Vellora.Engine.Platform;

/// <summary>A push message: its data entries as the service delivered them (may be empty).</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string> Data);
