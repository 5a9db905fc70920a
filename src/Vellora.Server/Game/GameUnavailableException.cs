namespace Vellora.Server.Game;

/// <summary>
/// The game layer cannot answer now (in cluster mode: the cluster's Redis is out of reach). A
/// sign-in that meets it is refused with <see cref="PlayerMessage"/> rather than left waiting.
/// </summary>
public sealed class GameUnavailableException(string reason, Exception? inner = null) : Exception(reason, inner)
{
    public const string PlayerMessage = "The game cannot be reached just now. Please try again in a moment.";
}
