namespace Vellora.Server.Storage;

/// <summary>Where a guest's account is found or made: the SQLite file, or the cluster's PostgreSQL bank.</summary>
public interface IGuestSignIn
{
    Task<Account> SignInGuestAsync(string deviceId, long startingChips, string picture, string region);
}
