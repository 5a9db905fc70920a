using Vellora.Protocol.Messages;

namespace Vellora.Server.Game;

/// <summary>Keeps each settled round's reveal (seed, round seeds, every roll) for the operator's console.</summary>
public interface IRoundArchive
{
    Task KeepAsync(RoundRevealMessage reveal);
}

/// <summary>Nothing kept: the console is off, or the mode keeps its rounds elsewhere.</summary>
public sealed class NoRoundArchive : IRoundArchive
{
    public Task KeepAsync(RoundRevealMessage reveal) => Task.CompletedTask;
}
