using System.Collections.Concurrent;
using System.Net;
using Vellora.Server.Hosting;

namespace Vellora.Server.Http;

/// <summary>
/// How many uploads one address may make in a sliding window. The upload needs no session (the
/// client posts it beside the socket), so the address is what limits it.
/// </summary>
public sealed class UploadGate
{
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _recent = new();

    public UploadGate(ServerOptions options, TimeProvider time)
    {
        _limit = Math.Max(1, options.UploadsPerAddress);
        _window = TimeSpan.FromSeconds(Math.Max(1, options.UploadWindowSeconds));
        _time = time;
    }

    /// <summary>Counts an upload from the address; false when it is over the limit.</summary>
    public bool TryPass(IPAddress? address)
    {
        var key = address?.ToString() ?? "unknown";
        var now = _time.GetUtcNow();
        var times = _recent.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            while (times.Count > 0 && now - times.Peek() >= _window) times.Dequeue();
            if (times.Count >= _limit) return false;
            times.Enqueue(now);
        }
        if (_recent.Count > 10_000) Prune(now);
        return true;
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, times) in _recent)
        {
            lock (times)
                if (times.Count == 0 || now - times.Last() >= _window) _recent.TryRemove(key, out _);
        }
    }
}
