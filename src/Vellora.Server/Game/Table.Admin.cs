using Vellora.Protocol;

namespace Vellora.Server.Game;

/// <summary>What the server's operator may do to a table from the console.</summary>
internal sealed partial class Table
{
    /// <summary>
    /// Takes the player out as if they had left: before the round starts no boot is held, so
    /// nothing is lost; in a round they leave it as any leaver does. False when they are not seated here.
    /// </summary>
    public Task<bool> UnseatAsync(long userId)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var posted = _loop.TryPost(async () =>
        {
            try
            {
                if (FindPlayer(userId) is not { } player)
                {
                    done.TrySetResult(false);
                    return;
                }
                await RemovePlayerAsync(player, EventNames.LeaveTable);
                done.TrySetResult(true);
            }
            catch (Exception e)
            {
                done.TrySetException(e);
            }
        });
        return posted ? done.Task : Task.FromResult(false);
    }
}
