using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>The table as a client rebuilds it: the <see cref="EventNames.GT"/> snapshot and the player records it and <see cref="EventNames.JT"/> carry.</summary>
internal static class TableSnapshot
{
    /// <summary>The client counts the start-of-round countdown down from this.</summary>
    private const double ClientCountdownSeconds = 10;

    public const string PracticeName = "Practice";

    public static JsonObject Of(Table table)
    {
        var pi = new JsonArray();
        foreach (var p in table.Seated()) pi.Add(Record(table, p));
        var timer = table.Status switch
        {
            // The client counts down from 10 less this.
            TableStatus.RoundTimerStarted => ClientCountdownSeconds - table.SecondsLeft(),
            TableStatus.RoundStarted => table.TurnOpen ? table.SecondsLeft() : table.Timings.TurnSeconds,
            _ => 0,
        };
        var snapshot = new JsonObject
        {
            ["_id"] = table.Id,
            ["name"] = table.Settings.IsPractice ? PracticeName : "Table " + table.Settings.Boot.ToString(CultureInfo.InvariantCulture),
            ["ms"] = table.MaxSeats,
            ["ap"] = table.Seated().Count(),
            ["userTurnTimer"] = table.Timings.TurnSeconds,
            ["tblBootedAmount"] = table.Settings.Boot,
            ["pv"] = table.Round is null ? 0 : table.Money.Pot,
            ["modeType"] = 0,
            ["tst"] = TablePayloads.StatusText(table.Status),
            ["privateTableCode"] = table.Settings.PrivateCode ?? "",
            ["Timer"] = Math.Round(timer, 2),
            ["tos"] = table.Round?.TurnSeat ?? 0,
            ["pi"] = pi,
        };
        return table.Dice is { } dice ? TablePayloads.Committed(snapshot, dice) : snapshot;
    }

    /// <summary>A seated player with their tokens while they play a round.</summary>
    public static JsonObject Record(Table table, TablePlayer p) =>
        Record(table, p, table.Round is { } round && p.InRound ? round.Board.Tokens(p.Seat) : null);

    public static JsonObject Record(Table table, TablePlayer p, int[]? tokens) =>
        TablePayloads.Player(p, table.Money.Available(p), tokens);
}
