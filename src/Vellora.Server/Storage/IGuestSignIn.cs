namespace Vellora.Server.Storage;

/// <summary>Where a guest's account is found or made: the SQLite file, or the cluster's PostgreSQL bank.</summary>
public interface IGuestSignIn
{
    Task<Account> SignInGuestAsync(string deviceId, long startingChips, string picture, string region);

    /// <summary>
    /// Finds the guest of this device, or makes one when <paramref name="mayCreate"/> allows it
    /// (asked only when there is none); null when it does not.
    /// </summary>
    Task<Account?> SignInGuestAsync(string deviceId, long startingChips, string picture, string region, Func<bool> mayCreate);
}
