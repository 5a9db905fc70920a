using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Requests;
using Vellora.Server.Game;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>
/// Makes the lowest seat play first, as the tests script their rounds, the one way a player can:
/// each watched player answers the countdown with a round seed, chosen (like the rollers' seeds of
/// <see cref="TableHarness.SeedFor"/>) against the seeds sent before it so that the seed and E give
/// the lowest seat. The table still draws the first seat by its own rule.
/// </summary>
internal sealed class LowestSeatFirst(Func<long, Table?> tableOf)
{
    // The round seeds sent, by round (ids never repeat) and user: the last one sent is chosen against the others.
    private static readonly ConcurrentDictionary<(string Round, long User), string> Sent = new();

    public bool Enabled { get; set; } = true;

    /// <summary>For <see cref="FakeChannel.Watch"/>.</summary>
    public void Watch(FakeChannel channel, string en, JsonObject data)
    {
        var countdown = en == EventNames.RTS || (en == EventNames.GT && (string?)data["tst"] == "RoundTimerStarted");
        if (!Enabled || !countdown || !data.ContainsKey(FairDiceKeys.Commitment) || tableOf(channel.UserId) is not { } table) return;
        // Posted from the table's own loop, so it runs before the countdown's timer can end.
        table.Post(async () =>
        {
            if (table.Dice is not { Started: false } dice || table.Status != TableStatus.RoundTimerStarted) return;
            var seated = table.Seated().OrderBy(p => p.Seat).ToList();
            for (var i = 0; ; i++)
            {
                var rs = "rs" + i.ToString(CultureInfo.InvariantCulture);
                var e = FairDice.RoundEntropy(seated.Where(p => !p.IsBot)
                    .Select(p => p.UserId == channel.UserId ? rs : Sent.GetValueOrDefault((dice.RoundId, p.UserId), "")));
                if (FairDice.FirstSeatIndex(dice.Seed, dice.RoundId, e, seated.Count) != 0) continue;
                Sent[(dice.RoundId, channel.UserId)] = rs;
                await table.RequestAsync(channel, EventNames.RoundSeed, new RoundSeedRequest(rs).ToData());
                return;
            }
        });
    }
}
