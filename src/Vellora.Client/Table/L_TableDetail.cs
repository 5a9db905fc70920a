namespace Vellora.Client.Table;

/// <summary>The current table's settings.</summary>
public sealed class L_TableDetail
{
}
