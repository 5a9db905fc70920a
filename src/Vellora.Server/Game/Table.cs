using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Bots;
using Vellora.Server.Dispatch;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// One table and its round cycle: seating, the countdown, turns, rolls and moves, misses, the
/// result and leaving, in the order its loop runs them, with the timers that drive them. The
/// money of a round is <see cref="RoundSettlement"/>'s, empty seats are <see cref="BotSeating"/>'s,
/// the payloads <see cref="TableSnapshot"/>'s and the requests <see cref="TableRequests"/>'.
/// </summary>
internal sealed partial class Table
{
    public const string NotYourTurn = "Please wait for your turn.";

    private readonly TableContext _ctx;
    private readonly TableLoop _loop;
    private readonly TablePlayer?[] _seats;
    private readonly TableTimer _phaseTimer;
    private readonly BotSeating _bots;
    private int _colourRotation;

    // Seat claims are taken by the lobby before a join reaches the loop, hence the gate.
    private readonly Lock _admission = new();
    private int _claimed;
    private bool _closed;

    private volatile TableStatus _status = TableStatus.Waiting;
    private Round? _round;
    private RoundDice? _dice;
    private bool _turnOpen;
    private DateTimeOffset _phaseEnds;

    /// <param name="id">The table's id; a new one when null (a cluster names its tables before they open).</param>
    public Table(TableContext ctx, TableSettings settings, string? id = null)
    {
        if (ctx.Records is not null && ctx.Seal is null)
            throw new ArgumentException("a table that keeps a record needs a seed seal: the round seed is never stored in clear", nameof(ctx));
        Id = id ?? Guid.NewGuid().ToString("N");
        _ctx = ctx;
        Settings = settings.Checked();
        MaxSeats = Settings.Seats;
        _seats = new TablePlayer?[BoardFacts.Colours];
        _seatOrder = SeatOrder(MaxSeats);
        _colourRotation = ctx.Random.Next(BoardFacts.Colours);
        _loop = new TableLoop(Id, ctx.Time, ctx.Log, ctx.Records is null ? null : CommitAsync);
        _phaseTimer = _loop.NewTimer();
        _bots = new BotSeating(this, ctx, _loop.NewTimer());
        Money = new RoundSettlement(ctx, Id, Settings.Boot, Settings.IsPrivate, Settings.IsPractice);
        Touch();
    }

    public string Id { get; }
    public TableSettings Settings { get; private set; }
    public long Boot => Settings.Boot;
    public int MaxSeats { get; }

    // The seats a table of this size uses, in the order they fill.
    private readonly int[] _seatOrder;

    /// <summary>
    /// Two players sit opposite each other (seats 0 and 2), as their screens show them; three
    /// take seats 0 to 2; four take every seat.
    /// </summary>
    public static int[] SeatOrder(int maxSeats) => maxSeats switch
    {
        <= 2 => [0, 2],
        3 => [0, 1, 2],
        _ => [0, 1, 2, 3],
    };

    /// <summary>The first free seat of this table's seats, or −1.</summary>
    private int FreeSeat()
    {
        foreach (var seat in _seatOrder)
            if (_seats[seat] is null) return seat;
        return -1;
    }

    /// <summary>The boots, the pot and the settlement of the round being played.</summary>
    public RoundSettlement Money { get; }

    /// <summary>The server's timings, shared by every table.</summary>
    public GameSettings Timings => _ctx.Settings;

    public ILogger Log => _ctx.Log;

    /// <summary>A newcomer would play the next round rather than sit one out.</summary>
    public bool BeforeRound => _status is TableStatus.Waiting or TableStatus.RoundTimerStarted;

    public TableStatus Status => _status;
    public Round? Round => _round;

    /// <summary>The dice of the round from its countdown to its result; null between rounds.</summary>
    public RoundDice? Dice => _status == TableStatus.Waiting || _status == TableStatus.WinnerDeclare ? null : _dice;

    /// <summary>Moves played in the round so far; with the round id, the key a retried move is checked by.</summary>
    public long MovesPlayed { get; private set; }

    /// <summary>
    /// A move sent when the player had last heard of round <paramref name="roundId"/> after
    /// <paramref name="moves"/> moves is still the move the table waits for. A move retried after
    /// it was played carries an older count and is not played twice.
    /// </summary>
    public bool IsCurrentMove(string roundId, long moves) => roundId == Money.RoundId && moves == MovesPlayed;

    /// <summary>The seat whose turn it is may act (between two turns it may not).</summary>
    public bool TurnOpen => _turnOpen;

    public bool IsClosed => _closed;
    public bool HasHuman => Seated().Any(p => !p.IsBot);
    public bool HasEmptySeat => FreeSeat() >= 0;

    public int FreeSeats
    {
        get { lock (_admission) return _closed ? 0 : MaxSeats - _claimed; }
    }

    public bool TryClaimSeat()
    {
        lock (_admission)
        {
            if (_closed || _claimed >= MaxSeats) return false;
            _claimed++;
            return true;
        }
    }

    public void ReleaseSeat()
    {
        lock (_admission) _claimed--;
    }

    public void Post(Func<Task> step) => _loop.Post(step);

    public void Post(Action step) => _loop.Post(step);

    // ---- entry points (posted by the service) ----

    /// <summary>Seats a human whose seat the lobby has already claimed; a negative colour is no wish.</summary>
    public void Join(IPlayerChannel channel, Account account, int askedColour = 0)
    {
        if (FindPlayer(account.UserId) is { } already)
        {
            ReleaseSeat();
            already.Channel = channel;
            SendSnapshot(already);
            ResumeTurnOf(already);
            return;
        }
        var seat = SeatFor(askedColour);
        if (seat < 0)
        {
            // Claims keep this from happening; give the seat claim back rather than lose the player.
            ReleaseSeat();
            _ctx.Lobby.Unseated(account.UserId, this);
            channel.SendError(EventNames.SelectTableAndJoin, "The table is full. Please try again.");
            return;
        }
        if (Settings.Colours == ColourRule.FirstPlayerChooses && !Seated().Any() && askedColour >= 0)
            _colourRotation = BoardFacts.Mod(askedColour - seat, BoardFacts.Colours);
        var player = new TablePlayer(account, seat, BoardFacts.ColourOfSeat(seat, _colourRotation), channel);
        _seats[seat] = player;
        channel.Send(EventNames.GT, TableSnapshot.Of(this));
        Dice?.ShownTo(player.UserId);
        if (ColourRefused(askedColour, player))
            channel.SendError(Settings.IsPrivate ? EventNames.JoinPrivateTable : EventNames.SelectTableAndJoin, ColourTaken(askedColour, player.Colour));
        Broadcast(EventNames.JT, TableSnapshot.Record(this, player), except: player);
        _ctx.Log.LogInformation("Table {Table}: user {User} sits at seat {Seat}", Id, account.UserId, seat);
        StartCountdownIfReady();
        _bots.Schedule();
    }

    public void SignedIn(IPlayerChannel channel)
    {
        if (FindPlayer(channel.UserId) is { } p)
        {
            p.Channel = channel;
            p.AwaitingSnapshot = true;
        }
    }

    public void Disconnected(IPlayerChannel channel)
    {
        // The seat stays; sends to the closed channel are dropped by the session layer.
        if (FindPlayer(channel.UserId) is { } p && ReferenceEquals(p.Channel, channel) && p.LogGate.TryPass(Now, out var more))
            _ctx.Log.LogInformation("Table {Table}: user {User} lost the connection and keeps seat {Seat} ({More} lines about them unlogged before it)",
                Id, p.UserId, p.Seat, more);
    }

    /// <summary>
    /// A table-level request of a player the lobby believes is seated here; <paramref name="received"/>
    /// is its <see cref="System.Diagnostics.Stopwatch"/> time on arrival (0: now), for the roll's latency.
    /// </summary>
    public async Task RequestAsync(IPlayerChannel channel, string en, JsonObject data, long received = 0)
    {
        _requestReceived = received != 0 ? received : System.Diagnostics.Stopwatch.GetTimestamp();
        var player = FindPlayer(channel.UserId);
        if (player is null)
        {
            if (en is EventNames.LeaveTable or EventNames.LeaveClubRoom) channel.Send(en, TablePayloads.Left(channel.UserId));
            else channel.SendError(en, "You are not seated at this table.");
            return;
        }
        player.Channel = channel;
        player.Restored = false;
        if (TableRequests.Handlers.TryGet(en, out var handler)) await handler(this, player, data);
        else channel.SendError(en, RequestLevels.NotAvailableMessage);
    }

    /// <summary>The player leaves the table without asking (signing out); nothing to do when they hold no seat.</summary>
    public Task LeaveAsync(IPlayerChannel channel) =>
        FindPlayer(channel.UserId) is { } player ? RemovePlayerAsync(player, EventNames.LeaveTable) : Task.CompletedTask;

    /// <summary>A seated player asks again for the table (<see cref="EventNames.RJT"/>, or quick play while seated): the snapshot.</summary>
    public void Resync(IPlayerChannel channel, string en)
    {
        if (FindPlayer(channel.UserId) is not { } player)
        {
            channel.SendError(en, "You are not seated at this table.");
            return;
        }
        player.Channel = channel;
        SendSnapshot(player);
        ResumeTurnOf(player);
    }

    /// <summary>
    /// Stops the table with the server: timers end and the loop finishes. A round still running
    /// is not settled, so nobody's chips move for it.
    /// </summary>
    public Task ShutDownAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = _loop.TryPost(async () =>
        {
            lock (_admission) _closed = true;
            Disarm();
            _bots.Cancel();
            // A round cut short: the held boots go back (nothing was moved) and their players are told.
            var refunded = Money.Payers.Where(p => !p.IsBot).Select(p => p.UserId).ToList();
            Money.Abandon();
            _round = null;
            _loop.Complete();
            try
            {
                foreach (var userId in refunded) await _ctx.Refunds.RefundedAsync(userId, Boot);
            }
            finally
            {
                done.TrySetResult();
            }
        });
        if (!posted) done.TrySetResult(); // already closed
        return done.Task;
    }

    // ---- round cycle ----

    public void StartCountdownIfReady()
    {
        if (_status != TableStatus.Waiting || Seated().Count() < 2) return;
        _status = TableStatus.RoundTimerStarted;
        _phaseEnds = Now + TimeSpan.FromSeconds(Timings.RoundStartSeconds);
        // The seed is fixed, and its commitment shown, before anyone can roll.
        _dice = RoundDice.Draw(_ctx.Random);
        Broadcast(EventNames.RTS, TablePayloads.Countdown(Timings.RoundStartSeconds, _dice));
        foreach (var p in Seated().Where(Reached)) _dice.ShownTo(p.UserId);
        Arm(PendingStep.CollectBoot, Timings.RoundStartSeconds, CollectBootAsync);
    }

    private async Task CollectBootAsync()
    {
        _status = TableStatus.CollectingBootValue;
        // A player restored with the table counts as present: their node calls in within a moment.
        foreach (var p in Seated().Where(p => !p.IsBot && !p.Restored && p.Channel is not { IsOpen: true }).ToList())
        {
            // A player whose connection is gone would pay for a round they never see.
            _seats[p.Seat] = null;
            ReleaseSeat();
            _ctx.Lobby.Unseated(p.UserId, this);
            Broadcast(EventNames.LeaveTable, TablePayloads.Left(p.UserId));
            _ctx.Log.LogInformation("Table {Table}: user {User} is away at the boot and leaves seat {Seat} unpaid", Id, p.UserId, p.Seat);
        }
        var (payers, broke) = await Money.HoldBootsAsync(Seated().ToList());
        foreach (var p in broke)
        {
            _seats[p.Seat] = null;
            ReleaseSeat();
            if (!p.IsBot)
            {
                _ctx.Lobby.Unseated(p.UserId, this);
                Send(p, EventNames.LeaveTable, TablePayloads.Left(p.UserId));
                p.Channel?.SendError(EventNames.LeaveTable, "You do not have enough chips for this table.");
            }
            Broadcast(EventNames.LeaveTable, TablePayloads.Left(p.UserId));
        }
        if (payers.Count < 2 || !HasHuman)
        {
            Money.Release(payers);
            _status = TableStatus.Waiting;
            if (!await CloseIfNobodyLeftAsync()) _bots.Schedule();
            return;
        }

        Money.Begin(payers, _dice!.RoundId);
        Metrics.VelloraMetrics.RoundsStarted.Add(1, Metrics.VelloraMetrics.Stake(Boot));
        MovesPlayed = 0;
        Touch();
        foreach (var p in payers)
        {
            p.InRound = true;
            p.Misses = 0;
        }
        // The first seat is drawn from the seed and the players' round seeds, not chosen after the seed was fixed.
        var first = _dice.Start([.. payers.Select(p => (p.Seat, p.UserId, p.IsBot))]);
        _round = new Round(Settings.Rules, payers.Select(p => p.Seat), first);
        Broadcast(EventNames.CBV, TablePayloads.WithSeeds(TablePayloads.BootCollected(payers.Select(p => p.Seat), Money.RoundId, Boot), _dice));
        foreach (var p in payers.Where(p => !p.IsBot))
            Send(p, EventNames.UC, TablePayloads.Chips(Money.Available(p), p.Account.BonusChips));
        _ctx.Log.LogInformation("Table {Table}: round {Round} starts with seats {Seats}", Id, Money.RoundId, string.Join(",", _round.Seats));
        // The boot flies into the pot on every client.
        Arm(PendingStep.StartTurn, MotionTimings.BootFlightSeconds * Timings.AnimationScale, StartTurnAsync);
    }

    private Task StartTurnAsync()
    {
        if (_round is not { Phase: not TurnPhase.Finished } round) return Task.CompletedTask;
        var player = _seats[round.TurnSeat];
        if (player is null)
        {
            PayOwedSnapshots(force: true);
            return Task.CompletedTask;
        }
        _status = TableStatus.RoundStarted;
        _turnOpen = true;
        player.OwesDice = false;
        _phaseEnds = Now + TimeSpan.FromSeconds(Timings.TurnSeconds);
        Broadcast(EventNames.UTS, TablePayloads.TurnStart(round.TurnSeat, Timings.TurnSeconds, round.Board.Tokens(round.TurnSeat)));
        PayOwedSnapshots();
        if (player.IsBot) Arm(PendingStep.BotRoll, BotThinkSeconds(), () => BotRollAsync(player));
        else Arm(PendingStep.TurnMissed, Timings.TurnSeconds + Timings.TurnGraceSeconds, () => TurnMissedAsync(player));
        return Task.CompletedTask;
    }

    public Task RollAsync(TablePlayer player, RollRequest request)
    {
        if (!IsTurnOf(player))
        {
            player.Channel?.SendError(EventNames.RC, NotYourTurn);
            return Task.CompletedTask;
        }
        if (_round!.Phase != TurnPhase.AwaitingRoll)
        {
            if (player.OwesDice && _round.Phase == TurnPhase.AwaitingMove)
            {
                // The same value again, not a new roll.
                player.OwesDice = false;
                player.Channel?.Send(EventNames.RD, TablePayloads.Dice(_dice!.Last!));
                return Task.CompletedTask;
            }
            player.Channel?.SendError(EventNames.RC, "You have already rolled the dice.");
            return Task.CompletedTask;
        }
        RollDie(player, request.ClientSeed);
        return Task.CompletedTask;
    }

    /// <summary>
    /// A player's own seed for the round, heard during the countdown once they were shown the
    /// commitment; one per player, later ones ignored. Never logged nor sent on before the round starts.
    /// </summary>
    public Task RoundSeedAsync(TablePlayer player, RoundSeedRequest request)
    {
        if (_status != TableStatus.RoundTimerStarted || _dice is not { } dice || !dice.AddRoundSeed(player.UserId, request.Seed))
            _ctx.Log.LogDebug("Table {Table}: ignored a round seed of user {User}", Id, player.UserId);
        return Task.CompletedTask;
    }

    private Task BotRollAsync(TablePlayer bot)
    {
        // A bot's seed is E, which the players' round seeds made: the server's seed alone does not decide its dice.
        if (IsTurnOf(bot) && _round!.Phase == TurnPhase.AwaitingRoll) RollDie(bot, _dice!.Entropy);
        return Task.CompletedTask;
    }

    private long _requestReceived;

    private void RollDie(TablePlayer player, string clientSeed)
    {
        var roll = _dice!.Roll(player.Seat, clientSeed);
        var result = _round!.Roll(roll.Die);
        Broadcast(EventNames.AD, new JsonObject(), except: player);
        Broadcast(EventNames.RD, TablePayloads.Dice(roll));
        // A person's roll answers their request; a bot's answers a timer.
        if (!player.IsBot)
            Metrics.VelloraMetrics.RollAnswerDuration.Record(System.Diagnostics.Stopwatch.GetElapsedTime(_requestReceived).TotalSeconds);
        if (result.Next == TurnStep.AwaitMove)
        {
            if (player.IsBot) Arm(PendingStep.BotMove, BotThinkSeconds(), () => BotMoveAsync(player));
            return;
        }
        _turnOpen = false;
        Arm(PendingStep.StartTurn, Timings.NoMoveSeconds, StartTurnAsync);
    }

    private async Task BotMoveAsync(TablePlayer bot)
    {
        if (!IsTurnOf(bot) || _round!.Phase != TurnPhase.AwaitingMove) return;
        await ApplyMoveAsync(bot, BotBrain.ChooseToken(_round.Board, bot.Seat, _round.Dice));
    }

    /// <summary>Plays a move that passed every check and relays it to the others.</summary>
    public async Task ApplyMoveAsync(TablePlayer player, int token)
    {
        var round = _round!;
        var result = round.Move(token);
        MovesPlayed++;
        _turnOpen = false;
        Disarm();
        Broadcast(EventNames.MUK, TablePayloads.Move(result.Outcome), except: player);
        if (result.Next == TurnStep.RoundOver)
        {
            await FinishRoundAsync();
            return;
        }
        Arm(PendingStep.StartTurn, AnimationSeconds(result.Outcome), StartTurnAsync);
    }

    /// <summary>A bot's pause, 70 % to 130 % of the setting, so bots do not play like clockwork.</summary>
    private double BotThinkSeconds() => Timings.BotThinkSeconds * (0.7 + 0.6 * _ctx.Random.Next(1000) / 1000.0);

    /// <summary>How long the clients animate a move, a captured token's walk home included.</summary>
    private double AnimationSeconds(MoveOutcome move) =>
        MotionTimings.MoveSeconds(move.Hops, move.Captured?.From) * Timings.AnimationScale;

    private async Task TurnMissedAsync(TablePlayer player)
    {
        if (!IsTurnOf(player)) return;
        _turnOpen = false;
        player.Misses++;
        Broadcast(EventNames.TUT, TablePayloads.Missed(player.Seat, player.Misses));
        _ctx.Log.LogInformation("Table {Table}: user {User} missed turn {Count}", Id, player.UserId, player.Misses);
        if (player.Misses >= Timings.MissesAllowed)
        {
            await RemovePlayerAsync(player, EventNames.LeaveTable);
            player.Channel?.SendError(EventNames.LeaveTable, "You missed too many turns and were taken off the table.");
            return;
        }
        _round!.MissTurn();
        await StartTurnAsync();
    }

    private async Task FinishRoundAsync()
    {
        var round = _round!;
        _status = TableStatus.WinnerDeclare;
        _turnOpen = false;
        Disarm();
        PayOwedSnapshots();
        var winner = _seats[round.Winner!.Value]!;
        // The result is kept before any chips move: a table rebuilt mid-settlement settles again, and the bank pays a round once.
        _settling = true;
        await CommitAsync();
        var (payers, pot, notice) = await Money.SettleAsync(winner);
        var records = payers.Select(p => TableSnapshot.Record(this, p, tokens: null)).ToList();
        var message = TablePayloads.Winner(pot, TableSnapshot.Record(this, winner, tokens: null), records, Timings.ResultPauseSeconds, _dice!);
        // Every payer can check the round: one who does not hear the result now gets its reveal by push.
        var unheard = payers.Where(p => !p.IsBot && !(ReferenceEquals(_seats[p.Seat], p) && Reached(p))).ToList();
        // Kept before it is announced: whoever sees the result finds its dice in the console.
        if (!Settings.IsPractice) await ArchiveAsync(_dice!.Reveal(payers.Select(p => p.Seat)));
        Broadcast(EventNames.UserWinner, message);
        if (unheard.Count > 0)
        {
            var reveal = _dice!.Reveal(payers.Select(p => p.Seat)).ToJson();
            foreach (var p in unheard) await _ctx.Reveals.RevealedAsync(p.UserId, reveal);
        }
        // A round the bank did not take now is no silent success: everyone seated hears why.
        if (notice is not null)
            foreach (var p in Seated().Where(p => !p.IsBot))
                p.Channel?.SendError(EventNames.UserWinner, notice);
        // One who left mid-round hears the settled balance too: their lobby still counts the boot as held.
        foreach (var p in payers.Where(p => !p.IsBot))
            Send(p, EventNames.UC, TablePayloads.Chips(Money.Available(p), p.Account.BonusChips));
        _ctx.Log.LogInformation("Table {Table}: round {Round} won by user {User} ({Pot} chips)", Id, Money.RoundId, winner.UserId, pot);

        _round = null;
        _settling = false;
        Touch();
        foreach (var p in Seated())
        {
            p.InRound = false;
            p.Misses = 0;
        }
        Arm(PendingStep.NextRound, Timings.ResultPauseSeconds, NextRoundAsync);
    }

    private async Task NextRoundAsync()
    {
        _status = TableStatus.Waiting;
        if (await CloseIfNobodyLeftAsync()) return;
        StartCountdownIfReady();
        _bots.Schedule();
    }

    // ---- seating and leaving ----

    /// <summary>Seats a bot in the first empty seat; false when the table has none left to claim.</summary>
    public bool TrySeatBot(Account bot)
    {
        var seat = FreeSeat();
        if (seat < 0 || !TryClaimSeat()) return false;
        var player = new TablePlayer(bot, seat, BoardFacts.ColourOfSeat(seat, _colourRotation), channel: null);
        _seats[seat] = player;
        Broadcast(EventNames.JT, TableSnapshot.Record(this, player));
        return true;
    }

    public async Task RemovePlayerAsync(TablePlayer player, string en)
    {
        if (!ReferenceEquals(_seats[player.Seat], player)) return;
        _seats[player.Seat] = null;
        ReleaseSeat();
        if (!player.IsBot) _ctx.Lobby.Unseated(player.UserId, this);
        Send(player, en, TablePayloads.Left(player.UserId));
        Broadcast(en, TablePayloads.Left(player.UserId));
        _ctx.Log.LogInformation("Table {Table}: user {User} left seat {Seat}", Id, player.UserId, player.Seat);

        // A leaver's boot stays in the pot.
        if (_round is { Phase: not TurnPhase.Finished } round && player.InRound)
        {
            var turnMoved = round.RemoveSeat(player.Seat);
            if (round.Phase == TurnPhase.Finished)
            {
                await FinishRoundAsync();
            }
            else if (turnMoved)
            {
                _turnOpen = false;
                Disarm();
                await StartTurnAsync();
            }
        }
        if (await CloseIfNobodyLeftAsync()) return;
        if (_status == TableStatus.RoundTimerStarted && Seated().Count() < 2)
        {
            Disarm();
            _status = TableStatus.Waiting;
        }
        _bots.Schedule();
    }

    /// <summary>
    /// With no human left the table closes; a round still running goes to the player furthest
    /// ahead so the boots already staked are settled. Returns true when the table closed.
    /// </summary>
    private async Task<bool> CloseIfNobodyLeftAsync()
    {
        if (_closed || HasHuman) return false;
        if (_round is { Phase: not TurnPhase.Finished } round)
        {
            round.Award();
            await FinishRoundAsync();
        }
        foreach (var bot in Seated().ToList())
        {
            _seats[bot.Seat] = null;
            ReleaseSeat();
        }
        lock (_admission)
        {
            // A join claimed before we got here still finds its table.
            if (_claimed > 0) return false;
            _closed = true;
        }
        Disarm();
        _bots.Cancel();
        _status = TableStatus.Waiting;
        _loop.Complete();
        _ctx.Lobby.Closed(this);
        _ctx.Log.LogInformation("Table {Table} closed", Id);
        return true;
    }

    // ---- snapshots and sending ----

    /// <summary>
    /// Sends the table snapshot that rebuilds a player's board. Between two turns the snapshot
    /// would already name the next seat while its turn is still closed, and that seat's client
    /// would roll too early; so such a snapshot waits until the next turn opens (a second at most).
    /// </summary>
    private void SendSnapshot(TablePlayer player, bool force = false)
    {
        if (!force && _status == TableStatus.RoundStarted && !_turnOpen && _round is { Phase: not TurnPhase.Finished })
        {
            player.SnapshotOwed = true;
            return;
        }
        player.SnapshotOwed = false;
        player.AwaitingSnapshot = false;
        player.Channel?.Send(EventNames.GT, TableSnapshot.Of(this));
        Dice?.ShownTo(player.UserId);
        // A snapshot carries no dice: one who left mid-turn after rolling gets the roll back on asking;
        // anyone else hears the roll now, or the roller's move would be replayed with an old value.
        player.OwesDice = IsTurnOf(player) && _round!.Phase == TurnPhase.AwaitingMove;
        if (!player.OwesDice && _status == TableStatus.RoundStarted && _turnOpen
            && _round is { Phase: TurnPhase.AwaitingMove } && _dice?.Last is { } last)
            player.Channel?.Send(EventNames.RD, TablePayloads.Dice(last));
    }

    private void PayOwedSnapshots(bool force = false)
    {
        foreach (var p in Seated())
            if (p.SnapshotOwed) SendSnapshot(p, force);
    }

    public double SecondsLeft() => Math.Max(0, (_phaseEnds - Now).TotalSeconds);

    private DateTimeOffset Now => _ctx.Time.GetUtcNow();

    public bool IsTurnOf(TablePlayer player) =>
        _status == TableStatus.RoundStarted && _turnOpen && _round is { } r
        && r.Phase != TurnPhase.Finished && r.TurnSeat == player.Seat && ReferenceEquals(_seats[player.Seat], player);

    /// <summary>Read off the loop for monitoring: a seat changing meanwhile shows in the next reading.</summary>
    public Metrics.TableCensus Census()
    {
        int people = 0, bots = 0;
        foreach (var p in _seats)
            if (p is not null)
            {
                if (p.IsBot) bots++;
                else people++;
            }
        return new Metrics.TableCensus(Boot, people, bots);
    }

    public IEnumerable<TablePlayer> Seated() => _seats.OfType<TablePlayer>();

    private TablePlayer? FindPlayer(long userId) => Seated().FirstOrDefault(p => p.UserId == userId && !p.IsBot);

    private static void Send(TablePlayer p, string en, JsonObject data)
    {
        if (p.Channel is { IsOpen: true } c) c.Send(en, data);
    }

    /// <summary>Sends to every seated human: one enciphered frame for all, a copy for a channel that keeps the node.</summary>
    private void Broadcast(string en, JsonObject data, TablePlayer? except = null)
    {
        var envelope = new BroadcastEnvelope(en, data);
        foreach (var p in Seated())
            if (!ReferenceEquals(p, except) && Reached(p)) p.Channel!.Send(envelope);
    }

    /// <summary>A broadcast reaches the player now: a human on an open connection whose board is not waiting for a snapshot.</summary>
    private static bool Reached(TablePlayer p) => !p.AwaitingSnapshot && p.Channel is { IsOpen: true };
}
