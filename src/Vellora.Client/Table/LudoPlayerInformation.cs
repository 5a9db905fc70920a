namespace Vellora.Client.Table;

/// <summary>One player record announced for the current table.</summary>
public sealed class LudoPlayerInformation
{
}
