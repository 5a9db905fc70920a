namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// A move's idempotency key: the round and the number of moves played in it when the player
/// made the move. The table plays a move only while its own round and count still match, so a
/// move retried after a failed call is not played twice.
/// </summary>
[GenerateSerializer, Immutable, Alias("vellora.move-key")]
public sealed record MoveKey([property: Id(0)] string RoundId, [property: Id(1)] long Moves)
{
    public static readonly MoveKey None = new("", 0);
}
