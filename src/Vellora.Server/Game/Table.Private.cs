using Microsoft.Extensions.Logging;
using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>What a table does differently when players chose it: their colours, and closing when it stands idle.</summary>
internal sealed partial class Table
{
    public const string IdleMessage = "The private table was closed because nobody played for a while.";

    private static readonly string[] ColourNames = ["Blue", "Yellow", "Red", "Green"];

    /// <summary>Told to a player who asked for a colour someone else already plays.</summary>
    public static string ColourTaken(int asked, int given) =>
        $"{ColourNames[asked]} is already taken at this table, so you play {ColourNames[given]}.";

    /// <summary>Whether a newcomer who asked for <paramref name="askedColour"/> must hear that it was taken.</summary>
    private bool ColourRefused(int askedColour, TablePlayer seated) =>
        Settings.Colours == ColourRule.FirstPlayerChooses && askedColour >= 0 && seated.Colour != askedColour;

    private long _lastActivityTicks;

    /// <summary>When the table opened, or a round last started or ended.</summary>
    public DateTimeOffset LastActivity => new(Interlocked.Read(ref _lastActivityTicks), TimeSpan.Zero);

    private void Touch() => Interlocked.Exchange(ref _lastActivityTicks, _ctx.Time.GetUtcNow().UtcTicks);

    /// <summary>
    /// The table's code is now <paramref name="code"/> (the old one was being walked); its players
    /// are sent the table again, which carries the new code.
    /// </summary>
    public void ChangeCode(string code)
    {
        Settings = Settings with { PrivateCode = code };
        Post(() =>
        {
            foreach (var player in Seated().Where(p => !p.IsBot)) SendSnapshot(player);
        });
    }

    /// <summary>
    /// The seat for a newcomer: at a table where players choose their colours, the seat of the
    /// colour asked for when it is free; otherwise (and always at public tables) the next free seat.
    /// </summary>
    private int SeatFor(int askedColour)
    {
        if (Settings.Colours == ColourRule.FirstPlayerChooses && Seated().Any())
        {
            foreach (var seat in _seatOrder)
                if (_seats[seat] is null && BoardFacts.ColourOfSeat(seat, _colourRotation) == askedColour) return seat;
        }
        return FreeSeat();
    }

    /// <summary>
    /// Closes the table when no round has started or ended for <paramref name="idle"/>: everyone
    /// seated is told and taken off, which closes it. Runs on the table's loop.
    /// </summary>
    public async Task ExpireIfIdleAsync(TimeSpan idle)
    {
        if (_closed || _round is not null || _ctx.Time.GetUtcNow() - LastActivity < idle) return;
        _ctx.Log.LogInformation("Table {Table}: closing after standing idle", Id);
        foreach (var player in Seated().Where(p => !p.IsBot).ToList())
        {
            await RemovePlayerAsync(player, EventNames.LeaveTable);
            player.Channel?.SendError(EventNames.LeaveTable, IdleMessage);
        }
    }
}
