/*
 * Keeps the table that holds a private code in stored state: Claim writes it only while the code
 * is free, and Release clears it only for the holder.
 */
namespace Vellora.Server.Cluster.Grains;

/// <inheritdoc cref="IPrivateCodeGrain"/>
[Orleans.GrainDirectory.GrainDirectory(ClusterHosting.DirectoryName)]
public sealed class PrivateCodeGrain(
    [PersistentState("private-code", ClusterHosting.StorageName)] IPersistentState<PrivateCodeState> state) : Grain, IPrivateCodeGrain
{
    public async Task<bool> Claim(string tableId)
    {
        // The holder claiming again gets true without a second write; any other table gets false.
        if (state.State.TableId is { } held) return held == tableId;
        state.State.TableId = tableId;
        try
        {
            await state.WriteStateAsync();
        }
        catch
        {
            // Nothing was confirmed as stored, so memory returns to free; otherwise a retry by
            // this table would return true above without writing.
            state.State.TableId = null;
            throw;
        }
        return true;
    }

    public Task<string?> Table() => Task.FromResult(state.State.TableId);

    public async Task Release(string tableId)
    {
        if (state.State.TableId != tableId) return;
        await state.ClearStateAsync();
        state.State.TableId = null;
        DeactivateOnIdle();
    }
}

/// <summary>A code's record as stored.</summary>
[GenerateSerializer, Alias("vellora.private-code-state")]
public sealed class PrivateCodeState
{
    [Id(0)] public string? TableId { get; set; }
}
