namespace Vellora.Server.Cluster.Grains;

/// <summary>A player's cluster-wide record as stored (plain JSON; the ids keep it readable across renames).</summary>
[GenerateSerializer, Alias("vellora.player-state")]
public sealed class PlayerState
{
    [Id(0)] public string Node { get; set; } = "";
    [Id(1)] public string? TableId { get; set; }
}
