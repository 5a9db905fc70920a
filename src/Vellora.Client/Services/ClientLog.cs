namespace Vellora.Client.Services;

/// <summary>
/// The client's diagnostic log: every line goes to the platform sink and the last lines are kept
/// for the in-game log console.
/// </summary>
public sealed class ClientLog
{
    private const int Kept = 40;
    private readonly Queue<string> _recent = new();
    private readonly Action<string>? _sink;

    public ClientLog(Action<string>? sink) => _sink = sink;

    /// <summary>Raised after a line was added (the log console listens).</summary>
    public event Action? Changed;

    public IReadOnlyCollection<string> Recent => _recent;

    public void Log(string line)
    {
        _sink?.Invoke(line);
        if (_recent.Count == Kept)
            _recent.Dequeue();
        _recent.Enqueue(line);
        Changed?.Invoke();
    }
}
