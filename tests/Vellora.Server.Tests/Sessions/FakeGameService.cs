using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Server.Game;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Sessions;

/// <summary>Records what the session layer tells the game layer; seats whoever the test says.</summary>
public sealed class FakeGameService : IGameService
{
    public ConcurrentDictionary<long, string> Seats { get; } = new();
    public ConcurrentQueue<string> Calls { get; } = new();
    public ConcurrentQueue<(IPlayerChannel Channel, string En, JsonObject Data)> Requests { get; } = new();

    public const int FloodFrames = 10_000;

    /// <summary>A game request the fake answers with its own data.</summary>
    public const string Echo = EventNames.SendMsg;

    /// <summary>A game request the fake answers with <see cref="FloodFrames"/> large frames.</summary>
    public const string Flood = EventNames.BuyGift;

    /// <summary>Completes, with the channel's IsOpen, once a <see cref="Flood"/> request has sent all its frames.</summary>
    public TaskCompletionSource<bool> Flooded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentDictionary<long, long> Held { get; } = new();

    public string? TableIdOf(long userId) => Seats.TryGetValue(userId, out var t) ? t : null;

    public long HeldChips(long userId) => Held.GetValueOrDefault(userId);

    public void OnSignedIn(IPlayerChannel channel, Account account) => Calls.Enqueue($"signed-in {account.UserId} {Id(channel)}");

    public void OnRequest(IPlayerChannel channel, string en, JsonObject data)
    {
        Requests.Enqueue((channel, en, data));
        if (en == Echo) channel.Send(Echo, data.DeepClone());
        if (en == Flood)
        {
            // Far more than socket buffers hold, so a client that does not read falls behind.
            var padding = new string('x', 4096);
            for (var i = 0; i < FloodFrames; i++) channel.Send(Flood, new JsonObject { ["i"] = i, ["pad"] = padding });
            Flooded.TrySetResult(channel.IsOpen);
        }
    }

    public void OnDisconnected(IPlayerChannel channel) => Calls.Enqueue($"disconnected {channel.UserId} {Id(channel)}");

    private static string Id(IPlayerChannel channel) => ((PlayerSession)channel).Connection.Id;
}
