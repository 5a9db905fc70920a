using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;
using Vellora.Protocol.Messages;

namespace Vellora.Server.Game;

/// <summary>The data of the events a table sends, with the field names the client reads.</summary>
internal static class TablePayloads
{
    /// <summary>
    /// Invariant culture keeps the text the same whatever locale the server runs under.
    /// </summary>
    public static string IdText(long userId) => userId.ToString(CultureInfo.InvariantCulture);

    public static string StatusText(TableStatus status) => status switch
    {
        TableStatus.RoundTimerStarted => TableStatusText.RoundTimerStarted,
        TableStatus.CollectingBootValue => TableStatusText.CollectingBootValue,
        TableStatus.RoundStarted => TableStatusText.RoundStarted,
        TableStatus.WinnerDeclare => TableStatusText.WinnerDeclare,
        _ => "",
    };

    /// <summary>A player record ("pi" entries, <see cref="EventNames.JT"/>, <see cref="EventNames.UserWinner"/> lists).</summary>
    public static JsonObject Player(TablePlayer p, long chips, int[]? tokens) => new PlayerMessage(
        IdText(p.UserId),
        p.Seat,
        p.Account.UserName,
        Math.Max(0, chips),
        p.Account.Picture,
        p.InRound ? PlayerMessage.Playing : "",
        p.Misses,
        p.Colour,
        tokens).ToJson();

    public static JsonObject Countdown(double seconds, RoundDice dice) => Committed(new RoundTimerMessage(seconds).ToJson(), dice);

    /// <summary>Adds the round id and the seed's commitment to a message sent while the round is open.</summary>
    public static JsonObject Committed(JsonObject data, RoundDice dice)
    {
        // Writes into the caller's own object and returns that same instance, replacing either key
        // if it is already there.
        data[FairDiceKeys.Commitment] = dice.Commitment;
        data[FairDiceKeys.RoundId] = dice.RoundId;
        return data;
    }

    /// <summary>Adds the humans' round seeds, from which anyone recomputes E, once the round has started.</summary>
    public static JsonObject WithSeeds(JsonObject data, RoundDice dice)
    {
        if (dice.SeatSeeds is { } seeds) data[FairDiceKeys.RoundSeeds] = RoundSeedList.ToJson(seeds);
        return data;
    }

    /// <summary>The round seeds and every roll so far, for a snapshot of a round that has started.</summary>
    public static JsonObject WithRolls(JsonObject data, RoundDice dice)
    {
        if (!dice.Started) return data;
        WithSeeds(data, dice);
        data[FairDiceKeys.RoundRolls] = RoundRollList.ToJson(dice.Rolls);
        return data;
    }

    public static JsonObject TurnStart(int seat, double turnSeconds, int[] tokens) => new TurnStartMessage(seat, turnSeconds, tokens).ToJson();

    public static JsonObject BootCollected(IEnumerable<int> seats, string roundId, long boot) =>
        new BootCollectedMessage(seats.ToList(), roundId, boot).ToJson();

    public static JsonObject Chips(long chips, long bonusChips) => new ChipsMessage(Math.Max(0, chips), Math.Max(0, bonusChips)).ToJson();

    public static JsonObject Dice(RolledDie roll) => new DiceMessage(roll.Die, roll.Number, roll.ClientSeed).ToJson();

    public static JsonObject Move(MoveOutcome move) => new MoveMessage(move.Seat, move.Token,
        move.Captured is { } c ? new MoveMessage.Capture(c.Token, c.Seat) : null).ToJson();

    public static JsonObject Missed(int seat, int count) => new MissedTurnMessage(seat, count).ToJson();

    public static JsonObject Left(long userId) => new PlayerLeftMessage(IdText(userId)).ToJson();

    public static JsonObject Winner(long pot, JsonObject winner, IEnumerable<JsonObject> players, double pauseSeconds, RoundDice dice)
    {
        var message = new RoundResultMessage(pot, winner, players.ToList(), pauseSeconds).ToJson();
        // The round is over: its seed may be shown, so every roll can be checked.
        message[FairDiceKeys.Seed] = dice.RevealSeed();
        message[FairDiceKeys.RoundId] = dice.RoundId;
        return message;
    }
}
