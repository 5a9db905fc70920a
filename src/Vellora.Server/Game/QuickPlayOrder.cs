namespace Vellora.Server.Game;

/// <summary>What quick play knows of a public table when it picks one.</summary>
internal readonly record struct SeatOffer(long Boot, int FreeSeats, bool BeforeRound);

/// <summary>
/// The table quick play seats a player at, on one server or a cluster alike: one about to start a
/// round, at the highest stake the player can afford, as full as possible. A table with no free
/// seat is never offered.
/// </summary>
internal static class QuickPlayOrder
{
    public static IEnumerable<T> Rank<T>(IEnumerable<T> tables, long highestStake, Func<T, SeatOffer> offer) =>
        tables.Select(t => (Table: t, Offer: offer(t)))
            .Where(x => x.Offer.FreeSeats > 0 && x.Offer.Boot <= highestStake)
            .OrderByDescending(x => x.Offer.BeforeRound)
            .ThenByDescending(x => x.Offer.Boot)
            .ThenBy(x => x.Offer.FreeSeats)
            .Select(x => x.Table);
}
