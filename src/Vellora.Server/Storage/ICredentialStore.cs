namespace Vellora.Server.Storage;

/// <summary>An account of the server's own sign-in provider: its id and the hash of the password only its owner knows.</summary>
public sealed record ProviderCredential(string Kind, string EmailKey, string ProviderId, string PasswordHash);

/// <summary>The sign-in provider's accounts: in the SQLite file, or in the cluster's PostgreSQL.</summary>
public interface ICredentialStore
{
    Task<ProviderCredential?> FindAsync(string kind, string emailKey);

    /// <summary>Keeps a new account; false when one for this kind and address already exists (it is left as it was).</summary>
    Task<bool> TryCreateAsync(ProviderCredential credential);

    /// <summary>Notes a sign-in: the sweep goes by it.</summary>
    Task SeenAsync(string kind, string emailKey);

    /// <summary>Deletes accounts unused since <paramref name="before"/> that never signed in to the game.</summary>
    Task<int> SweepAsync(DateTimeOffset before);
}
