using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Requests;
using Vellora.Server.Bots;
using Vellora.Server.Dispatch;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// One public table. Everything that touches its state runs on its own loop, one step at a
/// time, in the order posted; timers and requests only post steps. Tables share no state, so
/// they never wait on each other.
/// </summary>
internal sealed partial class Table
{
    private const string NotYourTurn = "Please wait for your turn.";

    private readonly TableContext _ctx;
    private readonly GameSettings _settings;
    private readonly Channel<Func<Task>> _inbox =
        Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly TablePlayer?[] _seats;
    private readonly TableTimer _phaseTimer;
    private readonly TableTimer _fillTimer;
    private readonly int _colourOffset;

    // Seat claims are taken by the lobby before a join reaches the loop, hence the gate.
    private readonly Lock _admission = new();
    private int _claimed;
    private bool _closed;

    private volatile TableStatus _status = TableStatus.Waiting;
    private Round? _round;
    private List<TablePlayer> _payers = [];
    private string _roundId = "";
    private bool _turnOpen;
    private DateTimeOffset _phaseEnds;

    public Table(TableContext ctx, long boot)
    {
        _ctx = ctx;
        _settings = ctx.Settings;
        Boot = boot;
        MaxSeats = Math.Clamp(_settings.TableSeats, 2, BoardFacts.Colours);
        _seats = new TablePlayer?[BoardFacts.Colours];
        _seatOrder = SeatOrder(MaxSeats);
        _colourOffset = ctx.Random.Next(BoardFacts.Colours);
        _phaseTimer = new TableTimer(ctx.Time, Post);
        _fillTimer = new TableTimer(ctx.Time, Post);
        _ = Task.Run(RunAsync);
    }

    public string Id { get; } = Guid.NewGuid().ToString("N");
    public long Boot { get; }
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

    /// <summary>A newcomer would play the next round rather than sit one out.</summary>
    public bool BeforeRound => _status is TableStatus.Waiting or TableStatus.RoundTimerStarted;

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

    public void Post(Func<Task> step)
    {
        if (!_inbox.Writer.TryWrite(step)) _ctx.Log.LogDebug("Table {Table} is closed; a step was dropped", Id);
    }

    public void Post(Action step) => Post(() =>
    {
        step();
        return Task.CompletedTask;
    });

    private async Task RunAsync()
    {
        await foreach (var step in _inbox.Reader.ReadAllAsync())
        {
            try
            {
                await step();
            }
            catch (Exception e)
            {
                _ctx.Log.LogError(e, "Table {Table}: a step failed", Id);
            }
        }
    }

    // ---- entry points (posted by the service) ----

    /// <summary>Seats a human whose seat the lobby has already claimed.</summary>
    public void Join(IPlayerChannel channel, Account account)
    {
        if (FindPlayer(account.UserId) is { } already)
        {
            ReleaseSeat();
            already.Channel = channel;
            SendSnapshot(already);
            return;
        }
        var seat = FreeSeat();
        if (seat < 0)
        {
            // Claims keep this from happening; give the seat claim back rather than lose the player.
            ReleaseSeat();
            _ctx.Lobby.Unseated(account.UserId, this);
            channel.SendError(EventNames.SelectTableAndJoin, "The table is full. Please try again.");
            return;
        }
        var player = new TablePlayer(account, seat, BoardFacts.ColourOfSeat(seat, _colourOffset), channel);
        _seats[seat] = player;
        channel.Send(EventNames.GT, Snapshot());
        Broadcast(EventNames.JT, Record(player), except: player);
        _ctx.Log.LogInformation("Table {Table}: user {User} sits at seat {Seat}", Id, account.UserId, seat);
        StartCountdownIfReady();
        ScheduleBotFill();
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
        if (FindPlayer(channel.UserId) is { } p && ReferenceEquals(p.Channel, channel))
            _ctx.Log.LogInformation("Table {Table}: user {User} lost the connection and keeps seat {Seat}", Id, p.UserId, p.Seat);
    }

    /// <summary>
    /// The requests a seated player makes of the table, each served on the table's loop.
    /// A new request of this level: one line here and its handler.
    /// </summary>
    public static RequestTable<TableRequestHandler> Requests { get; } = new RequestTable<TableRequestHandler>(RequestLevel.Table)
        .On(EventNames.RC, (t, p, _) => t.RollAsync(p))
        .On(EventNames.MUK, (t, p, d) => t.MoveAsync(p, MoveRequest.Read(d)))
        .On(EventNames.LeaveTable, (t, p, _) => t.RemovePlayerAsync(p, EventNames.LeaveTable))
        .On(EventNames.LeaveClubRoom, (t, p, _) => t.RemovePlayerAsync(p, EventNames.LeaveClubRoom))
        .On(EventNames.SendMsg, (t, p, d) => t.SendMsgAsync(p, SendMsgRequest.Read(d)))
        .On(EventNames.BuyGift, (t, p, d) => t.BuyGiftAsync(p, BuyGiftRequest.Read(d)));

    /// <summary>A table-level request of a player the lobby believes is seated here.</summary>
    public async Task RequestAsync(IPlayerChannel channel, string en, JsonObject data)
    {
        var player = FindPlayer(channel.UserId);
        if (player is null)
        {
            if (en is EventNames.LeaveTable or EventNames.LeaveClubRoom) channel.Send(en, TablePayloads.Left(channel.UserId));
            else channel.SendError(en, "You are not seated at this table.");
            return;
        }
        player.Channel = channel;
        if (Requests.TryGet(en, out var handler)) await handler(this, player, data);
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
    }

    /// <summary>
    /// Stops the table with the server: timers end and the loop finishes. A round still running
    /// is not settled, so nobody's chips move for it.
    /// </summary>
    public Task ShutDownAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = _inbox.Writer.TryWrite(() =>
        {
            lock (_admission) _closed = true;
            _phaseTimer.Cancel();
            _fillTimer.Cancel();
            foreach (var p in _payers) _ctx.Ledger.Release(p.UserId, Boot);
            _payers = [];
            _round = null;
            _inbox.Writer.TryComplete();
            done.TrySetResult();
            return Task.CompletedTask;
        });
        if (!posted) done.TrySetResult(); // already closed
        return done.Task;
    }

    // ---- round cycle ----

    private void StartCountdownIfReady()
    {
        if (_status != TableStatus.Waiting || Seated().Count() < 2) return;
        _status = TableStatus.RoundTimerStarted;
        _phaseEnds = Now + TimeSpan.FromSeconds(_settings.RoundStartSeconds);
        Broadcast(EventNames.RTS, TablePayloads.Countdown(_settings.RoundStartSeconds));
        _phaseTimer.Start(_settings.RoundStartSeconds, CollectBootAsync);
    }

    private async Task CollectBootAsync()
    {
        _status = TableStatus.CollectingBootValue;
        var payers = new List<TablePlayer>();
        var broke = new List<TablePlayer>();
        foreach (var p in Seated().ToList())
        {
            // A player whose connection is gone would pay for a round they never see.
            if (!p.IsBot && p.Channel is not { IsOpen: true })
            {
                _seats[p.Seat] = null;
                ReleaseSeat();
                _ctx.Lobby.Unseated(p.UserId, this);
                Broadcast(EventNames.LeaveTable, TablePayloads.Left(p.UserId));
                _ctx.Log.LogInformation("Table {Table}: user {User} is away at the boot and leaves seat {Seat} unpaid", Id, p.UserId, p.Seat);
                continue;
            }
            var fresh = await GetAccountAsync(p.UserId);
            if (fresh is not null) p.Account = fresh;
            if (_ctx.Ledger.TryHold(p.UserId, Boot, p.Account.Chips)) payers.Add(p);
            else broke.Add(p);
        }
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
        if (payers.Count < 2 || !Seated().Any(p => !p.IsBot))
        {
            foreach (var p in payers) _ctx.Ledger.Release(p.UserId, Boot);
            _status = TableStatus.Waiting;
            if (!await CloseIfNobodyLeftAsync()) ScheduleBotFill();
            return;
        }

        _roundId = Guid.NewGuid().ToString("N");
        _payers = payers;
        foreach (var p in payers)
        {
            p.InRound = true;
            p.Misses = 0;
        }
        var first = payers[_ctx.Random.Next(payers.Count)].Seat;
        _round = new Round(_settings.Rules, payers.Select(p => p.Seat), first);
        Broadcast(EventNames.CBV, TablePayloads.BootCollected(payers.Select(p => p.Seat), _roundId, Boot));
        foreach (var p in payers.Where(p => !p.IsBot))
            Send(p, EventNames.UC, TablePayloads.Chips(Available(p), p.Account.BonusChips));
        _ctx.Log.LogInformation("Table {Table}: round {Round} starts with seats {Seats}", Id, _roundId, string.Join(",", _round.Seats));
        // The boot flies into the pot for a second on every client.
        _phaseTimer.Start(1.0 * _settings.AnimationScale, StartTurnAsync);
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
        _phaseEnds = Now + TimeSpan.FromSeconds(_settings.TurnSeconds);
        Broadcast(EventNames.UTS, TablePayloads.TurnStart(round.TurnSeat, _settings.TurnSeconds, round.Board.Tokens(round.TurnSeat)));
        PayOwedSnapshots();
        if (player.IsBot) _phaseTimer.Start(BotThinkSeconds(), () => BotRollAsync(player));
        else _phaseTimer.Start(_settings.TurnSeconds + _settings.TurnGraceSeconds, () => TurnMissedAsync(player));
        return Task.CompletedTask;
    }

    private Task RollAsync(TablePlayer player)
    {
        Roll(player);
        return Task.CompletedTask;
    }

    private void Roll(TablePlayer player)
    {
        if (!IsTurnOf(player))
        {
            player.Channel?.SendError(EventNames.RC, NotYourTurn);
            return;
        }
        if (_round!.Phase != TurnPhase.AwaitingRoll)
        {
            if (player.OwesDice && _round.Phase == TurnPhase.AwaitingMove)
            {
                // The same value again, not a new roll.
                player.OwesDice = false;
                player.Channel?.Send(EventNames.RD, TablePayloads.Dice(_round.Dice));
                return;
            }
            player.Channel?.SendError(EventNames.RC, "You have already rolled the dice.");
            return;
        }
        RollDie(player, _ctx.Random.RollDie());
    }

    private Task BotRollAsync(TablePlayer bot)
    {
        if (IsTurnOf(bot) && _round!.Phase == TurnPhase.AwaitingRoll) RollDie(bot, _ctx.Random.RollDie());
        return Task.CompletedTask;
    }

    private void RollDie(TablePlayer player, int value)
    {
        var result = _round!.Roll(value);
        Broadcast(EventNames.AD, new JsonObject(), except: player);
        Broadcast(EventNames.RD, TablePayloads.Dice(value));
        if (result.Next == TurnStep.AwaitMove)
        {
            if (player.IsBot) _phaseTimer.Start(BotThinkSeconds(), () => BotMoveAsync(player));
            return;
        }
        _turnOpen = false;
        _phaseTimer.Start(_settings.NoMoveSeconds, StartTurnAsync);
    }

    private async Task BotMoveAsync(TablePlayer bot)
    {
        if (!IsTurnOf(bot) || _round!.Phase != TurnPhase.AwaitingMove) return;
        await ApplyMoveAsync(bot, BotBrain.ChooseToken(_round.Board, bot.Seat, _round.Dice));
    }

    private async Task MoveAsync(TablePlayer player, MoveRequest request)
    {
        if (!request.Token.Readable)
        {
            _ctx.Log.LogWarning("Table {Table}: dropped a move of user {User} without a readable token", Id, player.UserId);
            return;
        }
        var token = request.Token.Value;
        if (!request.Seat.AllowsOnly(player.Seat))
        {
            player.Channel?.SendError(EventNames.MUK, "You can only move your own tokens.");
            return;
        }
        if (!IsTurnOf(player))
        {
            player.Channel?.SendError(EventNames.MUK, NotYourTurn);
            return;
        }
        var round = _round!;
        if (round.Phase != TurnPhase.AwaitingMove)
        {
            player.Channel?.SendError(EventNames.MUK, "Roll the dice first.");
            return;
        }
        if (!round.IsLegal(token))
        {
            player.Channel?.SendError(EventNames.MUK, "That token cannot move.");
            return;
        }
        // The capture is the server's to decide; a claim that differs from the board is refused.
        var actual = round.Board.Preview(player.Seat, token, round.Dice).Captured;
        var claimMatches = request.Captures == actual.HasValue
            && (actual is not { } c || (request.CapturedToken.AllowsOnly(c.Token) && request.CapturedSeat.AllowsOnly(c.Seat)));
        if (!claimMatches)
        {
            _ctx.Log.LogWarning("Table {Table}: user {User} claimed a capture the board does not show", Id, player.UserId);
            player.Channel?.SendError(EventNames.MUK, "That move does not match the board.");
            return;
        }
        await ApplyMoveAsync(player, token);
    }

    private async Task ApplyMoveAsync(TablePlayer player, int token)
    {
        var round = _round!;
        var result = round.Move(token);
        _turnOpen = false;
        _phaseTimer.Cancel();
        Broadcast(EventNames.MUK, TablePayloads.Move(result.Outcome), except: player);
        if (result.Next == TurnStep.RoundOver)
        {
            await FinishRoundAsync();
            return;
        }
        _phaseTimer.Start(AnimationSeconds(result.Outcome), StartTurnAsync);
    }

    /// <summary>A bot's pause, 70 % to 130 % of the setting, so bots do not play like clockwork.</summary>
    private double BotThinkSeconds() => _settings.BotThinkSeconds * (0.7 + 0.6 * _ctx.Random.Next(1000) / 1000.0);

    /// <summary>How long the clients animate a move: 0.12 s a square, and a captured token's walk home.</summary>
    private double AnimationSeconds(MoveOutcome move)
    {
        var seconds = move.Hops * 0.12 + 0.2;
        if (move.Captured is { } c) seconds += (c.From + 1) * 0.05 + 0.4;
        return seconds * _settings.AnimationScale;
    }

    private async Task TurnMissedAsync(TablePlayer player)
    {
        if (!IsTurnOf(player)) return;
        _turnOpen = false;
        player.Misses++;
        Broadcast(EventNames.TUT, TablePayloads.Missed(player.Seat, player.Misses));
        _ctx.Log.LogInformation("Table {Table}: user {User} missed turn {Count}", Id, player.UserId, player.Misses);
        if (player.Misses >= _settings.MissesAllowed)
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
        _phaseTimer.Cancel();
        PayOwedSnapshots();
        var winner = _seats[round.Winner!.Value]!;
        var pot = Boot * _payers.Count;
        var moves = _payers.Select(p => new ChipMove(p.UserId, -Boot, "boot"))
            .Append(new ChipMove(winner.UserId, pot, "pot"))
            .ToList();
        IReadOnlyDictionary<long, long>? balances = null;
        try
        {
            balances = await _ctx.Bank.SettleAsync(_roundId, moves);
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "Table {Table}: settling round {Round} failed", Id, _roundId);
        }
        foreach (var p in _payers) _ctx.Ledger.Release(p.UserId, Boot);
        if (balances is null)
        {
            _ctx.Log.LogError("Table {Table}: round {Round} was not settled; no chips moved", Id, _roundId);
            pot = 0;
        }
        else
        {
            foreach (var p in _payers)
                if (balances.TryGetValue(p.UserId, out var chips)) p.Account = p.Account with { Chips = chips };
        }
        var records = _payers.Select(p => Record(p, tokens: null)).ToList();
        var message = TablePayloads.Winner(pot, Record(winner, tokens: null), records, _settings.ResultPauseSeconds);
        Broadcast(EventNames.UserWinner, message);
        foreach (var p in _payers.Where(p => !p.IsBot && ReferenceEquals(_seats[p.Seat], p)))
            Send(p, EventNames.UC, TablePayloads.Chips(Available(p), p.Account.BonusChips));
        _ctx.Log.LogInformation("Table {Table}: round {Round} won by user {User} ({Pot} chips)", Id, _roundId, winner.UserId, pot);

        _round = null;
        _payers = [];
        foreach (var p in Seated())
        {
            p.InRound = false;
            p.Misses = 0;
        }
        _phaseTimer.Start(_settings.ResultPauseSeconds, NextRoundAsync);
    }

    private async Task NextRoundAsync()
    {
        _status = TableStatus.Waiting;
        if (await CloseIfNobodyLeftAsync()) return;
        StartCountdownIfReady();
        ScheduleBotFill();
    }

    // ---- leaving ----

    private async Task RemovePlayerAsync(TablePlayer player, string en)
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
                _phaseTimer.Cancel();
                await StartTurnAsync();
            }
        }
        if (await CloseIfNobodyLeftAsync()) return;
        if (_status == TableStatus.RoundTimerStarted && Seated().Count() < 2)
        {
            _phaseTimer.Cancel();
            _status = TableStatus.Waiting;
        }
        ScheduleBotFill();
    }

    /// <summary>
    /// With no human left the table closes; a round still running goes to the player furthest
    /// ahead so the boots already staked are settled. Returns true when the table closed.
    /// </summary>
    private async Task<bool> CloseIfNobodyLeftAsync()
    {
        if (_closed || Seated().Any(p => !p.IsBot)) return false;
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
        _phaseTimer.Cancel();
        _fillTimer.Cancel();
        _status = TableStatus.Waiting;
        _inbox.Writer.TryComplete();
        _ctx.Lobby.Closed(this);
        _ctx.Log.LogInformation("Table {Table} closed", Id);
        return true;
    }

    // ---- bots ----

    private void ScheduleBotFill()
    {
        if (_closed || _fillTimer.Pending || !Seated().Any(p => !p.IsBot) || FreeSeat() < 0) return;
        _fillTimer.Start(_settings.BotFillSeconds, FillWithBotsAsync);
    }

    private async Task FillWithBotsAsync()
    {
        if (_status is TableStatus.CollectingBootValue or TableStatus.RoundStarted) return; // again after the round
        if (!Seated().Any(p => !p.IsBot)) return;
        var names = BotRoster.Names;
        var start = _ctx.Random.Next(names.Count);
        for (var i = 0; i < names.Count && FreeSeat() >= 0; i++)
        {
            var index = (start + i) % names.Count;
            // Two equal names or pictures at one board would leave players guessing who is who.
            var picture = BotRoster.PictureOf(index);
            if (Seated().Any(p => p.Account.UserName == names[index] || p.Account.Picture == picture)) continue;
            Account bot;
            try
            {
                bot = await _ctx.Bank.EnsureBotAsync(names[index], picture);
            }
            catch (Exception e)
            {
                _ctx.Log.LogError(e, "Table {Table}: no bot account for {Name}", Id, names[index]);
                continue;
            }
            if (bot.Chips - _ctx.Ledger.Held(bot.UserId) < Boot
                || Seated().Any(p => p.UserId == bot.UserId || p.Account.Picture == bot.Picture)) continue;
            var seat = FreeSeat();
            if (seat < 0 || !TryClaimSeat()) break;
            var player = new TablePlayer(bot, seat, BoardFacts.ColourOfSeat(seat, _colourOffset), channel: null);
            _seats[seat] = player;
            Broadcast(EventNames.JT, Record(player));
        }
        StartCountdownIfReady();
    }

    // ---- snapshot, records, sending ----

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
        player.Channel?.Send(EventNames.GT, Snapshot());
        // A snapshot carries no dice: one who left mid-turn after rolling gets the roll back on asking;
        // anyone else hears the roll now, or the roller's move would be replayed with an old value.
        player.OwesDice = IsTurnOf(player) && _round!.Phase == TurnPhase.AwaitingMove;
        if (!player.OwesDice && _status == TableStatus.RoundStarted && _turnOpen
            && _round is { Phase: TurnPhase.AwaitingMove } round)
            player.Channel?.Send(EventNames.RD, TablePayloads.Dice(round.Dice));
    }

    private void PayOwedSnapshots(bool force = false)
    {
        foreach (var p in Seated())
            if (p.SnapshotOwed) SendSnapshot(p, force);
    }

    private JsonObject Snapshot()
    {
        var pi = new JsonArray();
        foreach (var p in Seated()) pi.Add(Record(p));
        var timer = _status switch
        {
            // The client counts down from 10 less this.
            TableStatus.RoundTimerStarted => 10 - SecondsLeft(),
            TableStatus.RoundStarted => _turnOpen ? SecondsLeft() : _settings.TurnSeconds,
            _ => 0,
        };
        return new JsonObject
        {
            ["_id"] = Id,
            ["name"] = "Table " + Boot.ToString(CultureInfo.InvariantCulture),
            ["ms"] = MaxSeats,
            ["ap"] = Seated().Count(),
            ["userTurnTimer"] = _settings.TurnSeconds,
            ["tblBootedAmount"] = Boot,
            ["pv"] = _round is null ? 0 : Boot * _payers.Count,
            ["modeType"] = 0,
            ["tst"] = TablePayloads.StatusText(_status),
            ["privateTableCode"] = "",
            ["Timer"] = Math.Round(timer, 2),
            ["tos"] = _round?.TurnSeat ?? 0,
            ["pi"] = pi,
        };
    }

    private JsonObject Record(TablePlayer p) =>
        Record(p, _round is not null && p.InRound ? _round.Board.Tokens(p.Seat) : null);

    private JsonObject Record(TablePlayer p, int[]? tokens) => TablePayloads.Player(p, Available(p), tokens);

    /// <summary>Chips less the boots held in rounds not yet settled.</summary>
    private long Available(TablePlayer p) => p.Account.Chips - _ctx.Ledger.Held(p.UserId);

    private double SecondsLeft() => Math.Max(0, (_phaseEnds - Now).TotalSeconds);

    private DateTimeOffset Now => _ctx.Time.GetUtcNow();

    private bool IsTurnOf(TablePlayer player) =>
        _status == TableStatus.RoundStarted && _turnOpen && _round is { } r
        && r.Phase != TurnPhase.Finished && r.TurnSeat == player.Seat && ReferenceEquals(_seats[player.Seat], player);

    private IEnumerable<TablePlayer> Seated() => _seats.OfType<TablePlayer>();

    private TablePlayer? FindPlayer(long userId) => Seated().FirstOrDefault(p => p.UserId == userId && !p.IsBot);

    private async Task<Account?> GetAccountAsync(long userId)
    {
        try
        {
            return await _ctx.Bank.GetAccountAsync(userId);
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "Table {Table}: reading account {User} failed", Id, userId);
            return null;
        }
    }

    private static void Send(TablePlayer p, string en, JsonObject data)
    {
        if (p.Channel is { IsOpen: true } c) c.Send(en, data);
    }

    /// <summary>Sends to every seated human; each gets a copy, since a channel may keep the node.</summary>
    private void Broadcast(string en, JsonObject data, TablePlayer? except = null)
    {
        foreach (var p in Seated())
            if (!ReferenceEquals(p, except) && !p.AwaitingSnapshot && p.Channel is { IsOpen: true } c) c.Send(en, data.DeepClone());
    }
}
