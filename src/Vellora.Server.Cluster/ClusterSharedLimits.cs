using Vellora.Server.Cluster.Grains;
using Vellora.Server.Limits;

namespace Vellora.Server.Cluster;

/// <summary>Limits counted over every node: one rate grain per limit and key.</summary>
internal sealed class ClusterSharedLimits(IGrainFactory grains) : ISharedLimits
{
    // A count that does not answer soon is not waited for: the node counts on its own meanwhile.
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    public Task<bool> TryPassAsync(string limit, string key, int count, TimeSpan window) =>
        grains.GetGrain<IRateGrain>(limit + "/" + key).TryPass(count, window).WaitAsync(Bound);
}
