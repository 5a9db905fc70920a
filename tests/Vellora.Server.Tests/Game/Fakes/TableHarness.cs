using System.Text.Json.Nodes;
using Vellora.Server.Game;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Game.Fakes;

/// <summary>A game service over an in-memory bank with scripted dice and short timings.</summary>
public sealed class TableHarness
{
    public static readonly GameSettings Fast = new()
    {
        RoundStartSeconds = 0.02,
        TurnSeconds = 10,
        TurnGraceSeconds = 0,
        BotThinkSeconds = 0.001,
        BotFillSeconds = 1000,
        ResultPauseSeconds = 1000,
        NoMoveSeconds = 0.001,
        AnimationScale = 0,
        Rules = RuleSet.Quick,
    };

    public TableHarness(GameSettings? settings = null, params int[] dice)
    {
        Random = new ScriptedRandom(dice);
        Service = new GameService(Bank, settings ?? Fast, random: Random);
    }

    public MemoryChipBank Bank { get; } = new();
    public ScriptedRandom Random { get; }
    public GameService Service { get; }

    public async Task<(FakeChannel Channel, Account Account, JsonObject Table)> SeatAsync(string name, long chips = 5_000)
    {
        var account = Bank.AddPlayer(name, chips);
        var channel = new FakeChannel(account.UserId);
        Service.OnSignedIn(channel, account);
        Service.OnRequest(channel, "selectTableAndJoin", new JsonObject { ["kukariColor"] = 0 });
        var gt = await channel.NextAsync("GT");
        return (channel, account, gt.Data);
    }

    /// <summary>Two players seated and the first turn (seat 0) announced to both.</summary>
    public async Task<(FakeChannel A, FakeChannel B)> StartTwoPlayerRoundAsync()
    {
        var (a, _, _) = await SeatAsync("Asha");
        var (b, _, _) = await SeatAsync("Bilal");
        await a.NextAsync("UTS");
        await b.NextAsync("UTS");
        return (a, b);
    }

    public void Send(FakeChannel from, string en, JsonObject? data = null) => Service.OnRequest(from, en, data ?? new JsonObject());

    public static string Id(FakeChannel c) => c.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
