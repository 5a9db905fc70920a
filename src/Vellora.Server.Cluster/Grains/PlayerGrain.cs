using Orleans.Runtime;

namespace Vellora.Server.Cluster.Grains;

/// <inheritdoc cref="IPlayerGrain"/>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
public sealed class PlayerGrain(
    [PersistentState("player", ClusterHosting.StorageName)] IPersistentState<PlayerState> state) : Grain, IPlayerGrain
{
    private PlayerState S => state.State;

    public async Task Connected(string node)
    {
        if (S.Node == node) return;
        S.Node = node;
        await SaveAsync();
    }

    public async Task Disconnected(string node)
    {
        // A newer socket on another node keeps its presence.
        if (S.Node != node) return;
        S.Node = "";
        await SaveAsync();
    }

    public Task<string> Node() => Task.FromResult(S.Node);

    public Task<string?> Table() => Task.FromResult(S.TableId);

    public async Task<string> Seat(string tableId)
    {
        if (S.TableId is { } current) return current;
        S.TableId = tableId;
        await SaveAsync();
        return tableId;
    }

    public async Task Unseat(string tableId)
    {
        if (S.TableId != tableId) return;
        S.TableId = null;
        await SaveAsync();
    }

    private async Task SaveAsync()
    {
        try
        {
            await state.WriteStateAsync();
        }
        catch
        {
            // A failed write leaves the change in memory only: read back what is stored, then report.
            await state.ReadStateAsync();
            throw;
        }
    }
}
