using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Limits;

namespace Vellora.Server.Http;

/// <summary>
/// How many uploads one address may make in a sliding window. The upload needs no session (the
/// client posts it beside the socket), so the address is what limits it. A cluster counts an
/// address over all its nodes (<see cref="ISharedLimits"/>); a node that cannot reach the count
/// falls back to its own.
/// </summary>
public sealed class UploadGate
{
    private readonly int _limit;
    private readonly TimeSpan _window;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _recent = new();
    private readonly ISharedLimits? _shared;
    private readonly ILogger? _log;

    public UploadGate(ServerOptions options, TimeProvider time, ISharedLimits? shared = null, ILogger<UploadGate>? log = null)
    {
        _limit = Math.Max(1, options.UploadsPerAddress);
        _window = TimeSpan.FromSeconds(Math.Max(1, options.UploadWindowSeconds));
        _time = time;
        _shared = shared;
        _log = log;
    }

    /// <summary>As <see cref="TryPass"/>, counted over every node of a cluster.</summary>
    public Task<bool> TryPassAsync(IPAddress? address) =>
        _shared.TryPassOrLocalAsync("upload", address?.ToString() ?? "unknown", _limit, _window, () => TryPass(address), _log);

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
