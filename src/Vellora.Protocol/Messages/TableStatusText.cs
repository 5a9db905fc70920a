namespace Vellora.Protocol.Messages;

/// <summary>The table statuses as the server writes them ("tst" of "GT"); the client compares against exactly these.</summary>
public static class TableStatusText
{
    public const string RoundTimerStarted = "RoundTimerStarted";
    public const string CollectingBootValue = "CollectingBootValue";
    public const string RoundStarted = "RoundStarted";
    public const string WinnerDeclare = "winnerDeclare";
}
