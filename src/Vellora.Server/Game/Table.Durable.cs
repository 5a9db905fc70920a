using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Sessions;

namespace Vellora.Server.Game;

// A table that outlives its process: after every step that changed it, the table's record goes to
// its context's sink before what the step sent is let out; a table rebuilt from that record
// carries on where it stood, its timer re-armed from the stored due time. Without a sink (the
// embedded server) none of this runs.
internal sealed partial class Table
{
    private PendingStep _pending;
    private DateTimeOffset _dueAt;
    private bool _settling;
    private long _epoch = 1;
    private string? _lastStored;

    // Where the game stood when the table was rebuilt; a player who calls in after it moved on missed something.
    private (TableStatus, string, long, long, int)? _restoredAt;

    private (TableStatus, string, long, long, int) GameMark() =>
        (_status, Money.RoundId, MovesPlayed, _dice?.NextRoll ?? 0, _round?.TurnSeat ?? -1);

    /// <summary>
    /// The commit a send made now belongs to: the running step's, or (between steps, for answers
    /// sent off the loop) the last one, which has already gone out. Read from any thread.
    /// </summary>
    public long SendEpoch => _loop.Busy ? Interlocked.Read(ref _epoch) : Interlocked.Read(ref _epoch) - 1;

    /// <summary>The table as its record keeps it. On the loop only; only a table with a seed seal keeps a record.</summary>
    public TableRecord ToRecord() => new()
    {
        Id = Id,
        Settings = TableSettingsRecord.Of(Settings),
        ColourRotation = _colourRotation,
        Status = _status,
        Seats = [.. Seated().Select(p => p.ToRecord())],
        LastActivity = LastActivity,
        Round = _round?.ToRecord(),
        Dice = _dice?.ToRecord(Id, SealOrThrow()),
        RoundId = Money.RoundId,
        Payers = [.. Money.Payers.Select(p => p.ToRecord())],
        MovesPlayed = MovesPlayed,
        TurnOpen = _turnOpen,
        PhaseEnds = _phaseEnds,
        Pending = _pending,
        DueAt = _dueAt,
        Settling = _settling,
    };

    /// <summary>
    /// The table a record describes, carrying on: boots held again in this node's ledger, the
    /// timer re-armed from its due time (at once when that has passed), a settlement that had begun
    /// tried again. Its humans have no connection until they call in. Throws on a record no table
    /// could have written.
    /// </summary>
    public static Table Restore(TableContext ctx, TableRecord record)
    {
        var table = new Table(ctx, record.Settings.ToSettings(), record.Id);
        try
        {
            table.Load(record);
        }
        catch
        {
            table._loop.Complete();
            throw;
        }
        table._lastStored = record.ToJson();
        table._restoredAt = table.GameMark();
        table.Post(table.ResumeAsync);
        return table;
    }

    private void Load(TableRecord r)
    {
        _colourRotation = BoardFacts.Mod(r.ColourRotation, BoardFacts.Colours);
        _status = r.Status;
        foreach (var s in r.Seats)
        {
            var player = TablePlayer.FromRecord(s);
            if (!_seatOrder.Contains(player.Seat) || _seats[player.Seat] is not null)
                throw new FormatException($"seat {player.Seat} is stored twice or is not a seat of this table");
            _seats[player.Seat] = player;
        }
        _claimed = Seated().Count();
        Interlocked.Exchange(ref _lastActivityTicks, r.LastActivity.UtcTicks);
        _round = r.Round is null ? null : Round.FromRecord(r.Round);
        _dice = r.Dice is null ? null : RoundDice.FromRecord(r.Dice, Id, SealOrThrow());
        if (_round is not null && _dice is null) throw new FormatException("a stored round has no dice");
        if (_round?.Winner is { } w && _seats[w] is null) throw new FormatException("the stored winner has no seat");
        // The payers still seated are the seated players; a leaver is kept apart, their boot still in the pot.
        var payers = r.Payers.Select(p => Seated().FirstOrDefault(s => s.UserId == p.UserId && s.Seat == p.Seat) ?? TablePlayer.FromRecord(p)).ToList();
        Money.Begin(payers, r.RoundId);
        MovesPlayed = r.MovesPlayed;
        _turnOpen = r.TurnOpen;
        _phaseEnds = r.PhaseEnds;
        _pending = r.Pending;
        _dueAt = r.DueAt;
        _settling = r.Settling;
    }

    private SeedSeal SealOrThrow() =>
        _ctx.Seal ?? throw new InvalidOperationException("a table keeps its record only with a seed seal (the round seed is never stored in clear)");

    private async Task ResumeAsync()
    {
        if (!Settings.IsPractice)
            foreach (var p in Money.Payers) _ctx.Ledger.Restore(p.UserId, Boot);
        _ctx.Log.LogInformation("Table {Table} restored: {Status}, round {Round}, {Moves} moves, next {Pending} at {Due:O}{Settling}",
            Id, _status, Money.RoundId, MovesPlayed, _pending, _dueAt, _settling ? ", settling" : "");
        if (_settling && _round is { Phase: TurnPhase.Finished })
        {
            // The bank pays a round id once: a settlement that went through before the loss moves nothing again.
            await FinishRoundAsync();
            return;
        }
        if (StepOf(_pending) is { } step) Arm(_pending, (_dueAt - Now).TotalSeconds, step);
        _bots.Schedule();
    }

    /// <summary>What a stored pending step does; the player steps act for the seat whose turn it is.</summary>
    private Func<Task>? StepOf(PendingStep kind) => kind switch
    {
        PendingStep.CollectBoot => CollectBootAsync,
        PendingStep.StartTurn => StartTurnAsync,
        PendingStep.BotRoll => () => TurnPlayer() is { } p ? BotRollAsync(p) : Task.CompletedTask,
        PendingStep.BotMove => () => TurnPlayer() is { } p ? BotMoveAsync(p) : Task.CompletedTask,
        PendingStep.TurnMissed => () => TurnPlayer() is { } p ? TurnMissedAsync(p) : Task.CompletedTask,
        PendingStep.NextRound => NextRoundAsync,
        _ => null,
    };

    private TablePlayer? TurnPlayer() => _round is { } r ? _seats[r.TurnSeat] : null;

    /// <summary>Starts the table's timer for a step it can name again after a restore.</summary>
    private void Arm(PendingStep kind, double seconds, Func<Task> step)
    {
        _pending = kind;
        _dueAt = Now + TimeSpan.FromSeconds(Math.Max(0, seconds));
        _phaseTimer.Start(seconds, () =>
        {
            _pending = PendingStep.None;
            return step();
        });
    }

    private void Disarm()
    {
        _phaseTimer.Cancel();
        _pending = PendingStep.None;
    }

    /// <summary>Runs after every step while a sink is attached: the record if it changed, then what the step sent.</summary>
    private async Task CommitAsync()
    {
        if (_ctx.Records is not { } sink) return;
        // A closed table keeps nothing (its record is cleared), but its last words still go out.
        string? json = null;
        if (!_closed)
        {
            var current = ToRecord().ToJson();
            if (current != _lastStored) json = current;
        }
        var epoch = Interlocked.Read(ref _epoch);
        if (await sink.CommitAsync(json, epoch) && json is not null) _lastStored = json;
        Interlocked.Exchange(ref _epoch, epoch + 1);
    }

    /// <summary>A seated human calls in through a new connection without asking for the board (their node renews its lease).</summary>
    public void Reattach(IPlayerChannel channel)
    {
        if (FindPlayer(channel.UserId) is not { } player) return;
        player.Channel = channel;
        // Their client's board is the stored one unless the table played on without them: then the snapshot
        // comes first, and nothing of the table reaches them before it.
        if (player.Restored && _restoredAt != GameMark())
        {
            player.AwaitingSnapshot = true;
            SendSnapshot(player);
        }
        ResumeTurnOf(player);
    }

    /// <summary>
    /// A restored player is heard from for the first time. If the turn waits for their roll, it
    /// starts again for everyone: the outage ate its time, and the players' clients hear whose
    /// turn it is from the turn's start.
    /// </summary>
    private void ResumeTurnOf(TablePlayer player)
    {
        if (!player.Restored) return;
        player.Restored = false;
        if (IsTurnOf(player) && _round!.Phase == TurnPhase.AwaitingRoll) _ = StartTurnAsync();
    }
}
