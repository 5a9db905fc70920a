using System.Text.Json.Nodes;

namespace Vellora.Client.Table;

/// <summary>
/// The two broadcasts every seat of one table screen listens to: the turn timer (who runs, who
/// stops) and a player's new balance. A later screen's seats listen to that screen's.
/// </summary>
public sealed class SeatBroadcasts
{
    private Action<string, double>? _ludoTimer;
    private Action<string, JsonObject>? _chipUpdate;

    /// <summary>(user id, seconds left); an empty id stops every seat.</summary>
    public event Action<string, double>? LudoTimer
    {
        add => _ludoTimer += value;
        remove => _ludoTimer -= value;
    }

    /// <summary>(user id, player record).</summary>
    public event Action<string, JsonObject>? ChipUpdate
    {
        add => _chipUpdate += value;
        remove => _chipUpdate -= value;
    }

    public void RaiseLudoTimer(string userId, double time)
    {
        var handlers = _ludoTimer;
        if (handlers == null)
        {
            return;
        }
        // Seats that stop go first, the starting seat last, so the local tick is heard on the
        // local player's turn.
        var list = handlers.GetInvocationList();
        foreach (var d in list)
        {
            if (!IsTimerTarget(d, userId))
            {
                ((Action<string, double>)d)(userId, time);
            }
        }
        foreach (var d in list)
        {
            if (IsTimerTarget(d, userId))
            {
                ((Action<string, double>)d)(userId, time);
            }
        }
    }

    public void RaiseChipUpdate(string userId, JsonObject data) => _chipUpdate?.Invoke(userId, data);

    private static bool IsTimerTarget(Delegate d, string userId) =>
        userId.Length > 0 && d.Target is LPlayer seat && seat._playerData.userID == userId;
}
