/*
 * Builds the JSON bodies of a table's events from values the caller passes in; it sends nothing
 * and keeps no state. Small helpers are shared: Player and Left write ids through IdText, Player
 * and TurnStart write token positions through Tokens, and Countdown passes its object through
 * Committed. Over a round, Committed attaches the dice commitment while play is open, and Winner
 * later reveals the seed under the same round id.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Dice;

namespace Vellora.Server.Game;

/// <summary>The data of the events a table sends, with the field names the client reads.</summary>
internal static class TablePayloads
{
    /// <summary>
    /// Invariant culture keeps the text the same whatever locale the server runs under.
    /// </summary>
    public static string IdText(long userId) => userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Spelled out instead of using the enum's own names, because the sent text can differ, as in
    /// the lower-case "winnerDeclare". A status not listed goes out as an empty string.
    /// </summary>
    public static string StatusText(TableStatus status) => status switch
    {
        TableStatus.RoundTimerStarted => "RoundTimerStarted",
        TableStatus.CollectingBootValue => "CollectingBootValue",
        TableStatus.RoundStarted => "RoundStarted",
        TableStatus.WinnerDeclare => "winnerDeclare",
        _ => "",
    };

    /// <summary>A player record ("pi" entries, <see cref="EventNames.JT"/>, <see cref="EventNames.UserWinner"/> lists).</summary>
    public static JsonObject Player(TablePlayer p, long chips, int[]? tokens)
    {
        var o = new JsonObject
        {
            ["_id"] = IdText(p.UserId),
            ["si"] = p.Seat,
            ["name"] = p.Account.UserName,
            ["chips"] = Math.Max(0, chips),
            ["pp"] = p.Account.Picture,
            ["s"] = p.InRound ? "playing" : "",
            ["TCount"] = p.Misses,
            ["kukariColor"] = p.Colour,
        };
        // With null or empty tokens the "dvp" key is left out altogether, not sent as an empty
        // array.
        if (tokens is { Length: > 0 }) o["dvp"] = Tokens(tokens);
        return o;
    }

    public static JsonArray Tokens(int[] tokens)
    {
        var a = new JsonArray();
        foreach (var t in tokens) a.Add(t);
        return a;
    }

    public static JsonObject Countdown(double seconds, RoundDice dice) => Committed(new JsonObject { ["rts"] = seconds }, dice);

    /// <summary>Adds the round id and the seed's commitment to a message sent while the round is open.</summary>
    public static JsonObject Committed(JsonObject data, RoundDice dice)
    {
        // Writes into the caller's own object and returns that same instance, replacing either key
        // if it is already there.
        data[FairDiceKeys.Commitment] = dice.Commitment;
        data[FairDiceKeys.RoundId] = dice.RoundId;
        return data;
    }

    public static JsonObject TurnStart(int seat, double turnSeconds, int[] tokens) => new()
    {
        ["nt"] = seat,
        ["turnTime"] = turnSeconds,
        ["dvp"] = Tokens(tokens),
    };

    public static JsonObject BootCollected(IEnumerable<int> seats, string roundId, long boot)
    {
        var s = new JsonArray();
        foreach (var seat in seats) s.Add(seat);
        return new JsonObject { ["s"] = s, ["qId"] = roundId, ["bv"] = boot };
    }

    /// <summary>
    /// Negative balances are shown as zero: chips of -50 go out as 0.
    /// </summary>
    public static JsonObject Chips(long chips, long bonusChips) => new()
    {
        ["chips"] = Math.Max(0, chips),
        ["bonusChips"] = Math.Max(0, bonusChips),
    };

    public static JsonObject Dice(RolledDie roll) => new()
    {
        [FairDiceKeys.Die] = roll.Die,
        [FairDiceKeys.RollNumber] = roll.Number,
        [FairDiceKeys.ClientSeed] = roll.ClientSeed,
    };

    public static JsonObject Move(MoveOutcome move)
    {
        var o = new JsonObject
        {
            ["si"] = move.Seat,
            ["kukari"] = move.Token,
            ["wk"] = move.Captured is not null,
        };
        // Without a capture "wk" is false and both keys below are absent. Capturing token 2 of
        // seat 1 gives "wk" true, "okukari" 2 and "osi" 1.
        if (move.Captured is { } c)
        {
            o["okukari"] = c.Token;
            o["osi"] = c.Seat;
        }
        return o;
    }

    public static JsonObject Missed(int seat, int count) => new() { ["si"] = seat, ["TCount"] = count };

    public static JsonObject Left(long userId) => new() { ["uid"] = IdText(userId) };

    public static JsonObject Winner(long pot, JsonObject winner, IEnumerable<JsonObject> players, double pauseSeconds, RoundDice dice)
    {
        // A JSON node can have only one parent, so the winner's object must not also appear in the
        // players list; build a separate one for each place, or adding it throws.
        var pi = new JsonArray();
        foreach (var p in players) pi.Add(p);
        return new JsonObject
        {
            ["pv"] = pot,
            ["user"] = new JsonArray(winner),
            ["pi"] = pi,
            ["time"] = pauseSeconds,
            // The round is over: its seed may be shown, so every roll can be checked.
            [FairDiceKeys.Seed] = dice.RevealSeed(),
            [FairDiceKeys.RoundId] = dice.RoundId,
        };
    }
}
