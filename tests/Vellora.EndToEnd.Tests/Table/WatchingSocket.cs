/*
 * Sits between the client and the real socket and lets the test see decrypted traffic without
 * changing it. On wraps handlers for "res" events, so an incoming event goes through Before, the
 * client's handler and After in that order; Emit passes a request on and then notes its name. Both
 * use Open to read the envelope, and what Open cannot read still goes through, only unreported.
 */
using System.Text.Json.Nodes;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.EndToEnd.Tests.Table;

/// <summary>
/// Passes everything to the real connection and shows the test each server event twice: just
/// before the client handles it and just after.
/// </summary>
public sealed class WatchingSocket(ISocketIo inner, string key, string iv) : ISocketIo
{
    private readonly PayloadCipher _cipher = new(key, iv);

    public Action<string, JsonObject>? Before { get; set; }
    public Action<string, JsonObject>? After { get; set; }
    public List<string> Sent { get; } = new();

    /// <summary>Told of every request sent: its name and data.</summary>
    public Action<string, JsonNode?>? Sending { get; set; }

    public bool Connected => inner.Connected;
    public void Connect(Uri address) => inner.Connect(address);
    public void Close() => inner.Close();

    public void On(string eventName, Action<string> handler)
    {
        if (eventName != "res")
        {
            inner.On(eventName, handler);
            return;
        }
        // Before and After are looked up when an event arrives, so they may be set after
        // registration. The handler gets the raw text, not this envelope, and if it throws, After
        // is not called.
        inner.On(eventName, json =>
        {
            var envelope = Open(json);
            var en = envelope?["en"]?.GetValue<string>() ?? "";
            if (envelope != null)
            {
                Before?.Invoke(en, envelope);
            }
            handler(json);
            if (envelope != null)
            {
                After?.Invoke(en, envelope);
            }
        });
    }

    public bool Emit(string eventName, string jsonArgument)
    {
        var sent = inner.Emit(eventName, jsonArgument);
        // Requests the connection did not take are not listed, so counts taken from Sent cover
        // those it accepted.
        if (sent && eventName == "req" && Open(jsonArgument) is { } envelope && envelope["en"]?.GetValue<string>() is { } en)
        {
            Sent.Add(en);
            Sending?.Invoke(en, envelope["data"]);
        }
        return sent;
    }

    /// <summary>
    /// Gives null for text that is not JSON, has no "data" string or fails to decrypt, and for
    /// decrypted JSON that is not an object.
    /// </summary>
    private JsonObject? Open(string payload)
    {
        try
        {
            var text = JsonNode.Parse(payload)?["data"]?.GetValue<string>();
            return text == null ? null : JsonNode.Parse(_cipher.Decrypt(text)) as JsonObject;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or System.Security.Cryptography.CryptographicException)
        {
            return null;
        }
    }

    /// <summary>
    /// Subscribers are attached to the inner socket directly.
    /// </summary>
    public event Action? Opened
    {
        add => inner.Opened += value;
        remove => inner.Opened -= value;
    }

    public event Action<string>? Closed
    {
        add => inner.Closed += value;
        remove => inner.Closed -= value;
    }

    public event Action<string>? Error
    {
        add => inner.Error += value;
        remove => inner.Error -= value;
    }

    public event Action? Ping
    {
        add => inner.Ping += value;
        remove => inner.Ping -= value;
    }

    public void Dispose() => inner.Dispose();
}
