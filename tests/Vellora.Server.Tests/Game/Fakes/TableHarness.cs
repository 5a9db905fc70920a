using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Requests;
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
        : this(settings, bank: null, journal: null, dice)
    {
    }

    /// <summary>Tables that settle through <paramref name="bank"/> (made over <see cref="Bank"/>) and keep failed rounds in <paramref name="journal"/>.</summary>
    public TableHarness(GameSettings? settings, Func<MemoryChipBank, IChipBank>? bank, SettlementJournal? journal, params int[] dice)
        : this(settings, bank, journal, null, dice)
    {
    }

    /// <summary>Tables whose timers wait for <see cref="AdvanceAsync"/>.</summary>
    public TableHarness(GameSettings? settings, FakeTimeProvider time, params int[] dice)
        : this(settings, null, null, time, dice)
    {
    }

    private TableHarness(GameSettings? settings, Func<MemoryChipBank, IChipBank>? bank, SettlementJournal? journal, FakeTimeProvider? time, int[] dice)
    {
        Random = new ScriptedRandom(dice);
        Time = time;
        Service = new GameService(bank?.Invoke(Bank) ?? Bank, settings ?? Fast, time: time, random: Random, journal: journal, reveals: Reveals);
        _lowestFirst = new LowestSeatFirst(userId => Service.SeatedTable(userId));
    }

    public MemoryChipBank Bank { get; } = new();

    /// <summary>The reveals handed to payers who did not hear their round's result.</summary>
    public RecordingReveals Reveals { get; } = new();
    public ScriptedRandom Random { get; }
    public GameService Service { get; }

    /// <summary>The tables' clock when the harness was made on fake time.</summary>
    public FakeTimeProvider? Time { get; }

    /// <summary>
    /// Lets the table of <paramref name="seated"/> finish the steps it has queued (a step arms its
    /// timer after it sends), then moves the fake clock on.
    /// </summary>
    public async Task AdvanceAsync(FakeChannel seated, TimeSpan by)
    {
        var time = Time ?? throw new InvalidOperationException("this harness runs on the system clock");
        if (Service.SeatedTable(seated.UserId) is { } table)
        {
            var flushed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            table.Post(() => flushed.SetResult());
            await flushed.Task;
        }
        time.Advance(by);
    }

    public async Task<(FakeChannel Channel, Account Account, JsonObject Table)> SeatAsync(string name, long chips = 5_000)
    {
        var account = Bank.AddPlayer(name, chips);
        var channel = new FakeChannel(account.UserId) { Watch = _lowestFirst.Watch };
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

    /// <summary>
    /// Sends a request. A roll without a roller's seed gets one chosen so that the die is the next
    /// one the script wants: the table still rolls with the round's seed, as it always does.
    /// </summary>
    public void Send(FakeChannel from, string en, JsonObject? data = null)
    {
        data ??= new JsonObject();
        if (en == EventNames.RC && !data.ContainsKey(FairDiceKeys.ClientSeed) && Service.SeatedTable(from.UserId) is { } table)
        {
            table.Post(async () =>
            {
                var player = table.Seated().FirstOrDefault(p => p.UserId == from.UserId && !p.IsBot);
                if (player is not null && table.IsTurnOf(player) && table.Round!.Phase == TurnPhase.AwaitingRoll && table.Dice is { } dice)
                    data[FairDiceKeys.ClientSeed] = SeedFor(dice, Random.NextWantedDie());
                await table.RequestAsync(from, en, data);
            });
            return;
        }
        Service.OnRequest(from, en, data);
    }

    /// <summary>
    /// Moves a token the way an honest client reports it, with the capture the board shows; a
    /// token that cannot move is not sent (a roll with no move passes by itself).
    /// </summary>
    public void Move(FakeChannel from, int token)
    {
        if (Service.SeatedTable(from.UserId) is not { } table) return;
        table.Post(async () =>
        {
            var data = new JsonObject { ["kukari"] = token, ["wk"] = false };
            var player = table.Seated().FirstOrDefault(p => p.UserId == from.UserId && !p.IsBot);
            if (player is null || table.Round is not { } round || !table.IsTurnOf(player) || !round.IsLegal(token)) return;
            if (round.Board.Preview(player.Seat, token, round.Dice).Captured is { } c)
            {
                data["wk"] = true;
                data["okukari"] = c.Token;
                data["osi"] = c.Seat;
            }
            await table.RequestAsync(from, EventNames.MUK, data);
        });
    }

    /// <summary>
    /// When false, players seated by <see cref="SeatAsync"/> send no round seed, and the first seat is
    /// whatever the seed and E give; when true (the default) the lowest seat plays first (<see cref="LowestSeatFirst"/>).
    /// </summary>
    public bool LowestSeatFirst
    {
        get => _lowestFirst.Enabled;
        set => _lowestFirst.Enabled = value;
    }

    private readonly LowestSeatFirst _lowestFirst;

    /// <summary>A roller's seed that makes the next roll of the round show <paramref name="die"/>.</summary>
    internal static string SeedFor(RoundDice dice, int die)
    {
        for (var i = 0; ; i++)
        {
            var cs = "t" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (FairDice.Die(dice.Seed, dice.RoundId, dice.NextRoll, cs) == die) return cs;
        }
    }

    public static string Id(FakeChannel c) => c.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Keeps every round reveal handed out, by user.</summary>
public sealed class RecordingReveals : IRoundReveals
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<(long UserId, JsonObject Reveal)> _handed = new();

    public IReadOnlyList<(long UserId, JsonObject Reveal)> Handed => [.. _handed];

    public Task RevealedAsync(long userId, JsonObject reveal)
    {
        _handed.Enqueue((userId, reveal));
        return Task.CompletedTask;
    }
}
