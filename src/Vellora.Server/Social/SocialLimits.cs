/*
 * Turns the server options into the social layer's limits, forcing each value into a usable range:
 * a rate of 0 becomes 1, a list length of 900 becomes 500.
 */
using Vellora.Server.Hosting;

namespace Vellora.Server.Social;

/// <summary>The social layer's view of the settings: rates per sender and list sizes.</summary>
public sealed record SocialLimits(
    int BuddyRequestsPerMinute,
    int InvitationsPerMinute,
    int SearchesPerMinute,
    int ListLength,
    int SearchLength,
    TimeSpan InvitationLife)
{
    /// <summary>
    /// The span over which all three per-minute rates are counted.
    /// </summary>
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    public const int MinSearchLength = 2;

    public static SocialLimits From(ServerOptions o) => new(
        Math.Max(1, o.BuddyRequestsPerMinute), Math.Max(1, o.InvitationsPerMinute), Math.Max(1, o.SearchesPerMinute),
        Math.Clamp(o.BuddyListLength, 1, 500), Math.Clamp(o.SearchPageLength, 1, 100),
        TimeSpan.FromSeconds(Math.Max(0.1, o.InvitationSeconds)));
}
