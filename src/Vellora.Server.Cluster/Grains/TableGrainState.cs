namespace Vellora.Server.Cluster.Grains;

/// <summary>
/// A table grain's stored state: what the table was opened with, and the table's own record
/// (plain JSON whose shape the table's class owns), so a table lost with its node carries on
/// wherever it is called next.
/// </summary>
[GenerateSerializer, Alias("vellora.table-state")]
public sealed class TableGrainState
{
    [Id(0)] public TablePlan? Plan { get; set; }
    [Id(1)] public string? Record { get; set; }
}
