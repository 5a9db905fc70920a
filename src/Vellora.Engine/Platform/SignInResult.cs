namespace Vellora.Engine.Platform;

/// <summary>
/// Outcome of a sign-in. On success the profile fields are filled (any may be empty); on failure
/// <see cref="ErrorCode"/> and <see cref="ErrorMessage"/> say why.
/// </summary>
public sealed record SignInResult
{
    public SignInStatus Status { get; init; }
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Email { get; init; } = "";
    public string PictureUrl { get; init; } = "";

    /// <summary>Provider's nickname and given name (Apple), when it gave them.</summary>
    public string Nickname { get; init; } = "";
    public string GivenName { get; init; } = "";

    public string ErrorCode { get; init; } = "";
    public string ErrorMessage { get; init; } = "";

    public static SignInResult Cancelled() => new() { Status = SignInStatus.Cancelled };

    public static SignInResult Failure(string code, string message) =>
        new() { Status = SignInStatus.Failed, ErrorCode = code ?? "", ErrorMessage = message ?? "" };
}
