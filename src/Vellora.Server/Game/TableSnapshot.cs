using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Server.Game;

/// <summary>The table as a client rebuilds it: the <see cref="EventNames.GT"/> snapshot and the player records it and <see cref="EventNames.JT"/> carry.</summary>
internal static class TableSnapshot
{
    /// <summary>The client counts the start-of-round countdown down from this.</summary>
    private const double ClientCountdownSeconds = 10;

    public const string PracticeName = "Practice";

    public static JsonObject Of(Table table)
    {
        var timer = table.Status switch
        {
            // The client counts down from 10 less this.
            TableStatus.RoundTimerStarted => ClientCountdownSeconds - table.SecondsLeft(),
            TableStatus.RoundStarted => table.TurnOpen ? table.SecondsLeft() : table.Timings.TurnSeconds,
            _ => 0,
        };
        var snapshot = new TableMessage(
            table.Id,
            table.Settings.IsPractice ? PracticeName : "Table " + table.Settings.Boot.ToString(CultureInfo.InvariantCulture),
            table.MaxSeats,
            table.Seated().Count(),
            table.Timings.TurnSeconds,
            table.Settings.Boot,
            table.Round is null ? 0 : table.Money.Pot,
            0,
            TablePayloads.StatusText(table.Status),
            table.Settings.PrivateCode ?? "",
            Math.Round(timer, 2),
            table.Round?.TurnSeat ?? 0,
            table.Seated().Select(p => Record(table, p)).ToList()).ToJson();
        return table.Dice is { } dice ? TablePayloads.WithRolls(TablePayloads.Committed(snapshot, dice), dice) : snapshot;
    }

    /// <summary>A seated player with their tokens while they play a round.</summary>
    public static JsonObject Record(Table table, TablePlayer p) =>
        Record(table, p, table.Round is { } round && p.InRound ? round.Board.Tokens(p.Seat) : null);

    public static JsonObject Record(Table table, TablePlayer p, int[]? tokens) =>
        TablePayloads.Player(p, table.Money.Available(p), tokens);
}
