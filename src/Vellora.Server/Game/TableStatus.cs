namespace Vellora.Server.Game;

/// <summary>Where a table is in its round cycle.</summary>
internal enum TableStatus
{
    /// <summary>No round: waiting for a second player.</summary>
    Waiting,
    RoundTimerStarted,
    CollectingBootValue,
    RoundStarted,
    WinnerDeclare,
}
