namespace Vellora.Server.Storage;

/// <summary>Rounds played and won by one account, public and private tables apart.</summary>
public sealed record AccountStats(int Played, int Won, int PrivatePlayed, int PrivateWon);
