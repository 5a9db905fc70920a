namespace Vellora.Server.Cluster.Grains;

/// <summary>One limited key of the cluster ("upload/ADDRESS", "buddy-request/USER"): its recent uses, counted over every node.</summary>
public interface IRateGrain : IGrainWithStringKey
{
    /// <summary>Counts a use; false when <paramref name="count"/> uses within <paramref name="window"/> are spent.</summary>
    Task<bool> TryPass(int count, TimeSpan window);
}
