using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>A seated player, human or bot, as one table sees them.</summary>
internal sealed class TablePlayer(Account account, int seat, int colour, IPlayerChannel? channel)
{
    public Account Account { get; set; } = account;
    public long UserId => Account.UserId;
    public bool IsBot => Channel is null;
    public int Seat { get; } = seat;

    /// <summary>0 Blue, 1 Yellow, 2 Red, 3 Green; seat plus the table's offset, so every client derives the same colours.</summary>
    public int Colour { get; } = colour;

    /// <summary>The connection the player last signed in on; null for bots.</summary>
    public IPlayerChannel? Channel { get; set; } = channel;

    /// <summary>Turns missed in this round; shown as the seat's "TCount".</summary>
    public int Misses { get; set; }

    /// <summary>Came back after rolling and before moving: the next <see cref="EventNames.RC"/> repeats the roll's value.</summary>
    public bool OwesDice { get; set; }

    /// <summary>Signed in again but not yet given a snapshot: table events would land on a stale board.</summary>
    public bool AwaitingSnapshot { get; set; }

    /// <summary>Asked for a snapshot between two turns; it goes out when the next turn opens.</summary>
    public bool SnapshotOwed { get; set; }

    /// <summary>Paid the boot of the round in progress.</summary>
    public bool InRound { get; set; }
}
