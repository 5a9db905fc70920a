using Vellora.Protocol.Dice;
using Vellora.Protocol.Messages;

namespace Vellora.Server.Game;

/// <summary>
/// The dice of one round: a secret seed drawn when the countdown starts, whose commitment the
/// players see before the first roll and which is revealed when the round ends. During the
/// countdown each human who was shown the commitment may add a round seed of their own; at the
/// round's start those seeds make the round entropy E, with which bots roll and the first seat is
/// drawn, so no die follows from the server's seed alone. Every die of the round comes from
/// <see cref="FairDice.Die"/>; roll numbers count every roll from 0. Used from the table's loop only.
/// </summary>
internal sealed class RoundDice
{
    private readonly byte[] _seed;
    private readonly List<RolledDie> _rolls = [];

    // Round seeds by user id, until the round starts; nobody else hears them before then.
    private readonly Dictionary<long, string> _roundSeeds = [];

    // The humans who were sent the commitment: only they may add a round seed.
    private readonly HashSet<long> _shownCommitment = [];

    public RoundDice(string roundId, byte[] seed)
    {
        if (seed.Length != FairDice.SeedBytes) throw new ArgumentException("a round seed has 32 bytes", nameof(seed));
        RoundId = roundId;
        _seed = seed;
        Commitment = FairDice.Commitment(seed);
    }

    /// <summary>A round id and a seed from the table's source of chance.</summary>
    public static RoundDice Draw(IGameRandom random)
    {
        var seed = new byte[FairDice.SeedBytes];
        random.FillSeed(seed);
        return new RoundDice(Guid.NewGuid().ToString("N"), seed);
    }

    public string RoundId { get; }
    public string Commitment { get; }

    /// <summary>The number the next roll will have.</summary>
    public long NextRoll => _rolls.Count;

    /// <summary>The last roll made, for a roller who is owed it again; null before the first.</summary>
    public RolledDie? Last => _rolls.Count > 0 ? _rolls[^1] : null;

    /// <summary>Every roll of the round so far, in order.</summary>
    public IReadOnlyList<RolledDie> Rolls => _rolls;

    /// <summary>The humans' round seeds fixed at the round's start, in seat order; null before it.</summary>
    public IReadOnlyList<SeatSeed>? SeatSeeds { get; private set; }

    /// <summary>E, fixed at the round's start: bots' seed and the first seat's; empty before it.</summary>
    public string Entropy { get; private set; } = "";

    public bool Started => SeatSeeds is not null;

    /// <summary>The seat of the first turn, drawn at the start; null before it.</summary>
    public int? FirstSeat { get; private set; }

    /// <summary>The seed, for the result only: revealing it earlier would let players foresee the dice.</summary>
    public string RevealSeed() => FairDice.SeedText(_seed);

    /// <summary>The seed's bytes; the table never sends them before the result.</summary>
    internal ReadOnlySpan<byte> Seed => _seed;

    /// <summary>The player was sent the commitment and may now add a round seed.</summary>
    public void ShownTo(long userId)
    {
        if (!Started) _shownCommitment.Add(userId);
    }

    /// <summary>
    /// A player's round seed, already cut to a clean seed: kept when the round has not started, the
    /// player was shown the commitment and sent none before. False when it is ignored.
    /// </summary>
    public bool AddRoundSeed(long userId, string roundSeed) =>
        !Started && _shownCommitment.Contains(userId) && _roundSeeds.TryAdd(userId, FairDice.CleanClientSeed(roundSeed));

    /// <summary>
    /// Fixes E from the humans of <paramref name="payers"/> (a human who sent no seed counts as "")
    /// and returns the first seat, drawn with the seed and E among the payers' seats in seat order.
    /// </summary>
    public int Start(IReadOnlyList<(int Seat, long UserId, bool IsBot)> payers)
    {
        if (Started) throw new InvalidOperationException("the round has started already");
        var ordered = payers.OrderBy(p => p.Seat).ToList();
        SeatSeeds = ordered.Where(p => !p.IsBot).Select(p => new SeatSeed(p.Seat, _roundSeeds.GetValueOrDefault(p.UserId, ""))).ToList();
        Entropy = FairDice.RoundEntropy(SeatSeeds.Select(s => s.Seed));
        _roundSeeds.Clear();
        _shownCommitment.Clear();
        FirstSeat = ordered[FairDice.FirstSeatIndex(_seed, RoundId, Entropy, ordered.Count)].Seat;
        return FirstSeat.Value;
    }

    // The seed as this round's records keep it: sealed once (a fresh nonce), then the same in every record of the round.
    private string? _sealed;

    /// <summary>
    /// The dice as a record keeps them: the seed goes along (the rolls to come depend on it), sealed for
    /// this table and round, with the round seeds (or E's list once fixed) and every roll, so a rebuilt
    /// table reveals a round that still verifies.
    /// </summary>
    public DiceRecord ToRecord(string tableId, SeedSeal seal) => new()
    {
        RoundId = RoundId,
        SealedSeed = _sealed ??= seal.Seal(_seed, tableId, RoundId),
        NextRoll = NextRoll,
        Rolls = [.. _rolls.Select(RollRecord.Of)],
        ShownTo = [.. _shownCommitment.Order()],
        RoundSeeds = [.. _roundSeeds.OrderBy(s => s.Key).Select(s => new RoundSeedRecord { UserId = s.Key, Seed = s.Value })],
        SeatSeeds = SeatSeeds?.Select(s => new SeatSeedRecord { Seat = s.Seat, Seed = s.Seed }).ToList(),
        FirstSeat = FirstSeat,
    };

    /// <summary>The round's reveal for a payer who did not hear the result: everything their client needs to check it.</summary>
    public RoundRevealMessage Reveal(IEnumerable<int> paidSeats) =>
        new(RoundId, Commitment, RevealSeed(), [.. paidSeats.Distinct().Order()], FirstSeat, SeatSeeds, [.. _rolls]);

    /// <summary>The dice where a record left them: the same seed, round seeds and rolls, so every later roll is the one it would have been.</summary>
    public static RoundDice FromRecord(DiceRecord r, string tableId, SeedSeal seal)
    {
        if (!seal.TryOpen(r.SealedSeed, tableId, r.RoundId, out var seed))
            throw new FormatException("the stored round seed does not open: altered, or sealed under another key or for another table or round");
        if (r.NextRoll < 0) throw new FormatException("the stored roll count is negative");
        if (r.Rolls.Count != r.NextRoll || r.Rolls.Select((roll, i) => roll.Number != i).Any(b => b))
            throw new FormatException("the stored rolls do not run from 0 to the roll count");
        var dice = new RoundDice(r.RoundId, seed) { _sealed = r.SealedSeed };
        dice._rolls.AddRange(r.Rolls.Select(x => x.ToRoll()));
        foreach (var id in r.ShownTo) dice._shownCommitment.Add(id);
        foreach (var s in r.RoundSeeds) dice._roundSeeds[s.UserId] = FairDice.CleanClientSeed(s.Seed);
        if (r.SeatSeeds is { } list)
        {
            dice.SeatSeeds = list.Select(s => new SeatSeed(s.Seat, FairDice.CleanClientSeed(s.Seed))).ToList();
            if (!RoundSeedList.InSeatOrder(dice.SeatSeeds)) throw new FormatException("the stored round seeds are not in seat order");
            dice.Entropy = RoundSeedList.Entropy(dice.SeatSeeds);
            dice.FirstSeat = r.FirstSeat;
        }
        return dice;
    }

    public RolledDie Roll(int seat, string clientSeed)
    {
        var cs = FairDice.CleanClientSeed(clientSeed);
        var roll = new RolledDie(seat, NextRoll, cs, FairDice.Die(_seed, RoundId, NextRoll, cs));
        _rolls.Add(roll);
        return roll;
    }
}
