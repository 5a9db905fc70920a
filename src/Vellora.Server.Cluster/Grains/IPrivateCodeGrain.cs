namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// One private table code, keyed by the code itself: the table it opens while that table is open.
/// One activation per code in the cluster, so two tables on two nodes never share a code.
/// </summary>
public interface IPrivateCodeGrain : IGrainWithStringKey
{
    /// <summary>Gives the code to the table; false when another table holds it.</summary>
    Task<bool> Claim(string tableId);

    /// <summary>The table holding the code; null when it is free.</summary>
    Task<string?> Table();

    /// <summary>The table closed (or was never opened): the code is free again, unless another table holds it now.</summary>
    Task Release(string tableId);
}
