using Vellora.Server.Dispatch;
using Vellora.Server.Sessions;
using Vellora.Server.Storage;
using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>A seated player, human or bot, as one table sees them.</summary>
internal sealed class TablePlayer(Account account, int seat, int colour, IPlayerChannel? channel, bool? isBot = null)
{
    public Account Account { get; set; } = account;
    public long UserId => Account.UserId;
    /// <summary>A bot has no connection; a human restored from a record has none until they call in again.</summary>
    public bool IsBot { get; } = isBot ?? channel is null;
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

    /// <summary>Rebuilt from a record and not heard from since: whether the turn waits for them is settled when they call in.</summary>
    public bool Restored { get; set; }

    /// <summary>Keeps the log lines about this player's own doings (bad requests, lost connections) few.</summary>
    public DropLogGate LogGate { get; } = new();

    /// <summary>Paid the boot of the round in progress.</summary>
    public bool InRound { get; set; }

    public SeatRecord ToRecord() => new()
    {
        UserId = UserId,
        Seat = Seat,
        Colour = Colour,
        IsBot = IsBot,
        Misses = Misses,
        InRound = InRound,
        Kind = Account.Kind,
        UserName = Account.UserName,
        FirstName = Account.FirstName,
        LastName = Account.LastName,
        Picture = Account.Picture,
        Region = Account.Region,
        Chips = Account.Chips,
        BonusChips = Account.BonusChips,
    };

    /// <summary>The player a record names, with no connection yet (the e-mail is not kept; the table never shows it).</summary>
    public static TablePlayer FromRecord(SeatRecord r)
    {
        if (r.Seat is < 0 or >= BoardFacts.Colours || r.Colour is < 0 or >= BoardFacts.Colours)
            throw new FormatException("a stored seat or colour is out of range");
        var account = new Account(r.UserId, r.Kind, r.UserName, r.FirstName, r.LastName, "", r.Picture, r.Region, r.Chips, r.BonusChips);
        return new TablePlayer(account, r.Seat, r.Colour, channel: null, isBot: r.IsBot)
        {
            Misses = r.Misses,
            InRound = r.InRound,
            Restored = !r.IsBot,
        };
    }
}
