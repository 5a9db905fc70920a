using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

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

    /// <summary>The round's dice for the console; a failure to keep them costs the round nothing.</summary>
    private async Task ArchiveAsync(RoundRevealMessage reveal)
    {
        try
        {
            await _ctx.Archive.KeepAsync(reveal);
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "Table {Table}: the dice of round {Round} could not be kept for the console", Id, reveal.RoundId);
        }
    }
}
