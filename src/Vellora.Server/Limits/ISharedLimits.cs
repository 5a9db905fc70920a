namespace Vellora.Server.Limits;

/// <summary>
/// Limits that must hold over every server a player or address may reach: the nodes of a cluster
/// count them together. Without one, each server counts its own.
/// </summary>
public interface ISharedLimits
{
    /// <summary>Counts one use of <paramref name="key"/> under <paramref name="limit"/>; false when <paramref name="count"/> uses within <paramref name="window"/> are spent.</summary>
    Task<bool> TryPassAsync(string limit, string key, int count, TimeSpan window);
}

public static class SharedLimitsExtensions
{
    /// <summary>The shared count where there is one and it answers; else <paramref name="local"/>, the server's own count.</summary>
    public static async Task<bool> TryPassOrLocalAsync(this ISharedLimits? shared, string limit, string key, int count, TimeSpan window,
        Func<bool> local, Microsoft.Extensions.Logging.ILogger? log)
    {
        ArgumentNullException.ThrowIfNull(local);
        if (shared is null) return local();
        try
        {
            return await shared.TryPassAsync(limit, key, count, window).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A limit is not worth refusing everyone for while the cluster is away.
            Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(log ?? Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, e,
                "The cluster's {Limit} count could not be reached; this node counts on its own", limit);
            return local();
        }
    }
}
