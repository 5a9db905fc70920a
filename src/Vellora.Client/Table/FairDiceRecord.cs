using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Table;

/// <summary>
/// What this client saw of a round's dice and what it sent itself: the commitment and round id
/// from the countdown or a snapshot, its own round seed, the round seeds and paying seats at the
/// start, the first turn, every roll announced (or listed in a snapshot), and every roller's seed
/// it sent. At the result, or when the round's reveal reaches it later, the revealed seed is
/// checked against all of it (<see cref="RoundDiceCheck"/>). A commitment that changes or
/// disappears while the round is open is kept as a problem, never dropped silently. A server that
/// sends no commitment is not checked (there is no verdict). One per client: <see cref="Current"/>.
/// </summary>
public sealed class FairDiceRecord
{
    /// <summary>Rounds the profile lists.</summary>
    public const int HistoryLength = 10;

    // Rounds that ended while this client was away, waiting for their reveal.
    private const int UnrevealedKept = 8;

    private Watched? _open;
    private readonly List<Watched> _unrevealed = [];
    private readonly List<CheckedRound> _history = [];

    public static FairDiceRecord Current => ClientScope.Current!.Shared<FairDiceRecord>();

    /// <summary>The open round's commitment; empty when none was shown.</summary>
    public string Commitment => _open?.Commitment ?? "";

    public string RoundId => _open?.RoundId ?? "";

    public IReadOnlyList<RolledDie> Rolls => _open?.Rolls ?? [];

    /// <summary>The last round checked at its result, kept until the next result.</summary>
    public CheckedRound? Last { get; private set; }

    /// <summary>The rounds checked lately, at their result or at their reveal, newest first.</summary>
    public IReadOnlyList<CheckedRound> History => _history;

    /// <summary>
    /// Rounds this client watched whose seed has not reached it yet, oldest first: those that ended
    /// while it was away (never dropped: each waits for its reveal), then the open one.
    /// </summary>
    public IReadOnlyList<string> AwaitingReveal =>
        [.. _unrevealed.Select(u => u.RoundId), .. _open is { } open ? [open.RoundId] : Array.Empty<string>()];

    /// <summary><see cref="EventNames.RTS"/>: a new round and its commitment; a round still open ended unseen and waits for its reveal.</summary>
    public void RoundStarts(JsonObject data)
    {
        SetAside();
        var commitment = Text(data, FairDiceKeys.Commitment);
        _open = commitment.Length == 0 ? null : new Watched(commitment, Text(data, FairDiceKeys.RoundId));
    }

    /// <summary>
    /// <see cref="EventNames.GT"/>: the same round goes on with what was seen of it, and the rolls and seeds the snapshot
    /// lists are added; a commitment that changed or went missing while the round is open is a
    /// problem; another round starts afresh.
    /// </summary>
    public void Snapshot(JsonObject data)
    {
        var commitment = Text(data, FairDiceKeys.Commitment);
        var roundId = Text(data, FairDiceKeys.RoundId);
        var status = TableMessage.Read(data).Status;
        var open = status is TableStatusText.RoundTimerStarted or TableStatusText.CollectingBootValue or TableStatusText.RoundStarted;
        if (_open is { } w && (roundId == w.RoundId || (roundId.Length == 0 && open)))
        {
            if (commitment.Length == 0)
                w.Problem ??= DiceVerdict.Fail(DiceCheck.Commitment, "The commitment shown before the first roll disappeared before the result.");
            else if (commitment != w.Commitment)
                w.Problem ??= DiceVerdict.Fail(DiceCheck.Commitment, "The commitment changed during the round.");
        }
        else
        {
            SetAside();
            _open = commitment.Length == 0 ? null : new Watched(commitment, roundId);
            // Rolls of our seat listed from before this point were not sent by this device as it is now.
            if (_open is not null && RoundRollList.Read(data) is { } before) _open.OwnRollsFrom = before.Count;
        }
        if (_open is not { } round) return;
        round.TurnSeat = TableMessage.ReadTurnSeat(data, round.TurnSeat);
        if (RoundRollList.Read(data) is { } rolls)
        {
            foreach (var r in rolls) round.Add(r);
        }
        else if (data.ContainsKey(FairDiceKeys.RoundRolls))
        {
            round.Problem ??= DiceVerdict.Fail(DiceCheck.RollNumbers, "The snapshot's list of rolls (frl) could not be read.");
        }
        round.SeedsShown(data);
    }

    /// <summary><see cref="EventNames.CBV"/>: the round starts with these paying seats and these round seeds; <paramref name="ownSeat"/> is ours when we play.</summary>
    public void RoundBegins(JsonObject data, int? ownSeat)
    {
        if (_open is not { } round) return;
        round.RoundSeats = [.. BootCollectedMessage.Read(data).Seats];
        if (ownSeat is { } seat && round.RoundSeats.Contains(seat)) round.OwnSeat = seat;
        round.AwaitingFirstTurn = true;
        round.SeedsShown(data);
    }

    /// <summary><see cref="EventNames.UTS"/>: the seat whose rolls follow; the first after the start is the round's first seat.</summary>
    public void TurnStarts(int seat)
    {
        if (_open is not { } round) return;
        round.TurnSeat = seat;
        if (round.AwaitingFirstTurn) round.FirstSeat = seat;
        round.AwaitingFirstTurn = false;
    }

    /// <summary>
    /// A fresh round seed to send, once per round, while the countdown of a round with a commitment
    /// runs; null otherwise. It is kept, and the round's seeds must hold it.
    /// </summary>
    public string? TakeRoundSeed()
    {
        if (_open is not { SentRoundSeed: null, RoundSeeds: null, RoundSeats.Count: 0 } round) return null;
        round.SentRoundSeed = FairDice.NewClientSeed();
        return round.SentRoundSeed;
    }

    /// <summary><see cref="EventNames.RC"/> from this device at <paramref name="seat"/> with roller's seed <paramref name="clientSeed"/>: its echo must carry it.</summary>
    public void SentClientSeed(string clientSeed, int? seat)
    {
        if (_open is not { } round) return;
        round.SentClientSeeds.Add(clientSeed);
        if (seat is { } s && (round.RoundSeats.Count == 0 || round.RoundSeats.Contains(s))) round.OwnSeat ??= s;
    }

    /// <summary><see cref="EventNames.RD"/>: one roll; a roll sent again (to a roller who was away) is kept once.</summary>
    public void Rolled(JsonObject data, int die)
    {
        if (_open is not { } round) return;
        if (DiceMessage.Read(data).Number is not { } n)
        {
            round.Problem ??= DiceVerdict.Fail(DiceCheck.RollNumbers, "A roll came without its number, so it cannot be checked.");
            return;
        }
        round.Add(new RolledDie(round.TurnSeat, n, Text(data, FairDiceKeys.ClientSeed), die));
    }

    /// <summary><see cref="EventNames.UserWinner"/>: checks the round and keeps the outcome in <see cref="Last"/>; null when the round showed no commitment.</summary>
    public CheckedRound? RoundEnds(JsonObject data)
    {
        var roundId = Text(data, FairDiceKeys.RoundId);
        var round = _open is { } open && open.RoundId == roundId ? open : Unrevealed(roundId) ?? _open;
        if (round is null)
        {
            Last = null;
            return null;
        }
        Forget(round);
        Last = Check(round, data, roundId);
        return Last;
    }

    /// <summary>
    /// A round's reveal that reached this player after the round (they had left, or were away at the
    /// result): checked against what this client saw of it, or, for a round it did not see, against
    /// the rolls and seeds the reveal lists. Null when the reveal names no round.
    /// </summary>
    public CheckedRound? Revealed(JsonObject reveal)
    {
        var message = RoundRevealMessage.Read(reveal);
        var roundId = message.RoundId;
        if (roundId.Length == 0) return null;
        var round = _open is { } open && open.RoundId == roundId ? open : Unrevealed(roundId);
        if (round is null)
        {
            // A round this client did not watch (it started again since): the reveal's own account is all there is.
            round = new Watched(message.Commitment, roundId) { RoundSeats = [.. message.Seats], FirstSeat = message.FirstSeat };
        }
        Forget(round);
        foreach (var r in message.Rolls ?? []) round.Add(r);
        round.SeedsShown(reveal);
        return Check(round, reveal, roundId);
    }

    private CheckedRound Check(Watched round, JsonObject reveal, string revealedRoundId)
    {
        var seed = Text(reveal, FairDiceKeys.Seed);
        var facts = round.Facts(seed, revealedRoundId);
        var verdict = RoundDiceCheck.Check(facts);
        var result = new CheckedRound(round.Commitment, seed, round.RoundId, [.. facts.Rolls.OrderBy(r => r.Number)], verdict)
        {
            RoundSeeds = round.RoundSeeds,
            FirstSeat = round.FirstSeat,
            Facts = facts,
        };
        _history.RemoveAll(h => h.RoundId == result.RoundId);
        _history.Insert(0, result);
        if (_history.Count > HistoryLength) _history.RemoveAt(_history.Count - 1);
        return result;
    }

    /// <summary>Runs the check of the listed round at <paramref name="index"/> (0 the newest) again, as the profile's CHECK does.</summary>
    public CheckedRound Recheck(int index)
    {
        var round = _history[index];
        if (round.Facts is not { } facts) return round;
        return _history[index] = round with { Verdict = RoundDiceCheck.Check(facts) };
    }

    private Watched? Unrevealed(string roundId) => roundId.Length == 0 ? null : _unrevealed.FirstOrDefault(u => u.RoundId == roundId);

    private void Forget(Watched round)
    {
        if (ReferenceEquals(round, _open)) _open = null;
        _unrevealed.Remove(round);
    }

    private void SetAside()
    {
        if (_open is null) return;
        _unrevealed.Add(_open);
        if (_unrevealed.Count > UnrevealedKept) _unrevealed.RemoveAt(0);
        _open = null;
    }

    private static string Text(JsonObject data, string key) =>
        data[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";

    /// <summary>One round as this client watched it.</summary>
    private sealed class Watched(string commitment, string roundId)
    {
        private readonly List<RolledDie> _rolls = [];

        public string Commitment { get; } = commitment;
        public string RoundId { get; } = roundId;
        public IReadOnlyList<RolledDie> Rolls => _rolls;
        public HashSet<string> SentClientSeeds { get; } = new(StringComparer.Ordinal);
        public string? SentRoundSeed { get; set; }
        public int? OwnSeat { get; set; }
        public long OwnRollsFrom { get; set; }
        public IReadOnlyList<SeatSeed>? RoundSeeds { get; private set; }
        public List<int> RoundSeats { get; set; } = [];
        public int? FirstSeat { get; set; }
        public bool AwaitingFirstTurn { get; set; }
        public int TurnSeat { get; set; } = -1;
        public DiceVerdict? Problem { get; set; }

        /// <summary>A roll seen; the same roll again is kept once, a different one under the same number is kept too (the check names it).</summary>
        public void Add(RolledDie roll)
        {
            if (!_rolls.Contains(roll)) _rolls.Add(roll);
        }

        /// <summary>The round seeds a message lists; once shown they may not change.</summary>
        public void SeedsShown(JsonObject data)
        {
            if (!data.ContainsKey(FairDiceKeys.RoundSeeds)) return;
            var seeds = RoundSeedList.Read(data);
            if (seeds is null)
                Problem ??= DiceVerdict.Fail(DiceCheck.RoundSeeds, "The round's seeds (rsl) could not be read.");
            else if (RoundSeeds is null)
                RoundSeeds = seeds;
            else if (!RoundSeeds.SequenceEqual(seeds))
                Problem ??= DiceVerdict.Fail(DiceCheck.RoundSeeds, "The round's seeds (rsl) changed during the round.");
        }

        public RoundDiceFacts Facts(string seed, string revealedRoundId) => new()
        {
            Commitment = Commitment,
            Seed = seed,
            RoundId = RoundId,
            RevealedRoundId = revealedRoundId,
            Rolls = [.. _rolls],
            SeenProblem = Problem,
            RoundSeeds = RoundSeeds,
            RoundSeats = RoundSeats,
            FirstSeat = FirstSeat,
            OwnSeat = OwnSeat,
            SentClientSeeds = [.. SentClientSeeds],
            OwnRollsFrom = OwnRollsFrom,
            SentRoundSeed = OwnSeat is null ? null : SentRoundSeed,
        };
    }
}
