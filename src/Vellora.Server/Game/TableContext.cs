using Microsoft.Extensions.Logging;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>The services every table shares; none of it holds a table's state.</summary>
internal sealed record TableContext(
    GameSettings Settings,
    IChipBank Bank,
    StakeLedger Ledger,
    IGameRandom Random,
    TimeProvider Time,
    ILogger Log,
    ITableLobby Lobby,
    SettlementJournal? Journal = null)
{
    /// <summary>Buddy lists and invitations for the table's invite panel.</summary>
    public ITableInvitations Invitations { get; init; } = new NoInvitations();

    /// <summary>Who hears of a stake given back when a round is cut short.</summary>
    public IRefundNotices Refunds { get; init; } = new NoRefundNotices();

    /// <summary>Who is handed a round's reveal when they did not hear its result.</summary>
    public IRoundReveals Reveals { get; init; } = new NoRoundReveals();

    /// <summary>Where a settled round's reveal is kept for the operator.</summary>
    public IRoundArchive Archive { get; init; } = new NoRoundArchive();

    /// <summary>Where the table keeps its record after every change; none for the embedded server, which keeps nothing.</summary>
    public ITableRecordSink? Records { get; init; }

    /// <summary>Seals the round's seed in that record; set wherever <see cref="Records"/> is.</summary>
    public SeedSeal? Seal { get; init; }
}
