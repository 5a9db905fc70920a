using Microsoft.Extensions.Logging;

namespace Vellora.Server.Game;

internal sealed partial class Table
{
    /// <summary>
    /// A request no honest client sends (a move with no token, a claim the board does not show):
    /// counted against the player's socket, and logged at most once per player per interval, so
    /// a flood of them costs the log one line.
    /// </summary>
    public void RefuseBadInput(TablePlayer player, string what)
    {
        player.Channel?.CountBadRequest();
        if (player.LogGate.TryPass(Now, out var silenced))
            Log.LogWarning("Table {Table}: refused {What} from user {User} ({Silenced} more refused unlogged before it)",
                Id, what, player.UserId, silenced);
    }
}
