using System.Text.Json.Nodes;
using System.Threading.Channels;
using Vellora.Server.Sessions;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>A signed-in connection that records what the game layer sends to it.</summary>
public sealed class FakeChannel(long userId) : IPlayerChannel
{
    private readonly Channel<Received> _inbox = Channel.CreateUnbounded<Received>();

    public sealed record Received(string En, JsonObject Data, string? Error);

    public long UserId { get; } = userId;
    public bool IsOpen { get; set; } = true;
    public string Address { get; init; } = Vellora.Server.Limits.AddressKey.Unknown;

    /// <summary>Everything read so far, in order.</summary>
    public List<Received> Seen { get; } = [];

    /// <summary>Sees every event as the game layer sends it, on the sender's thread (a table's loop), before it is queued.</summary>
    public Action<FakeChannel, string, JsonObject>? Watch { get; set; }

    public void Send(string en, JsonNode? data)
    {
        var o = data as JsonObject ?? new JsonObject();
        Watch?.Invoke(this, en, o);
        _inbox.Writer.TryWrite(new Received(en, o, null));
    }

    public void SendError(string en, string message) =>
        _inbox.Writer.TryWrite(new Received(en, new JsonObject(), message));

    /// <summary>Reads on to the next event of that name that is not an error (or matches).</summary>
    public Task<Received> NextAsync(string en, Func<Received, bool>? match = null) =>
        NextAnyAsync(r => r.En == en && (match?.Invoke(r) ?? r.Error is null), $"\"{en}\"");

    public Task<Received> ErrorAsync(string en) => NextAnyAsync(r => r.En == en && r.Error is not null, $"an error on \"{en}\"");

    /// <summary>The next message of any of these names, errors included.</summary>
    public Task<Received> NextOfAsync(params string[] names) =>
        NextAnyAsync(r => names.Contains(r.En), string.Join("/", names));

    private async Task<Received> NextAnyAsync(Func<Received, bool> match, string what, double seconds = 5)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (true)
            {
                var r = await _inbox.Reader.ReadAsync(cts.Token);
                Seen.Add(r);
                if (match(r)) return r;
            }
        }
        catch (OperationCanceledException)
        {
            throw new Xunit.Sdk.XunitException(
                $"user {UserId} got no {what} within {seconds} s; saw: {string.Join(" ", Seen.Select(s => s.Error is null ? s.En : s.En + "(error)"))}");
        }
    }

    /// <summary>Whatever has arrived and not been read yet.</summary>
    public List<Received> Drain()
    {
        var list = new List<Received>();
        while (_inbox.Reader.TryRead(out var r))
        {
            Seen.Add(r);
            list.Add(r);
        }
        return list;
    }
}
