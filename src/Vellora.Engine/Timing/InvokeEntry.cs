namespace Vellora.Engine;

/// <summary>A delayed one-shot call waiting for its game time.</summary>
internal sealed class InvokeEntry
{
    internal InvokeEntry(Behaviour host, Action action, double delay)
    {
        Host = host;
        Action = action;
        Delay = delay;
    }

    internal readonly Behaviour Host;
    internal readonly Action Action;
    internal readonly double Delay;
    internal double Due;
    internal ulong Order;
    internal bool Cancelled;
}
