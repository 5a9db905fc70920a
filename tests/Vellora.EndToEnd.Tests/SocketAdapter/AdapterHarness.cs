using System.Diagnostics;
using Vellora.Client.Services;
using Vellora.Engine;

namespace Vellora.EndToEnd.Tests.SocketAdapter;

/// <summary>
/// One adapter with its inbox, drained the way the frame loop drains it, and a record of every
/// callback in the order the frame loop saw them.
/// </summary>
public sealed class AdapterHarness : IDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    private readonly List<string> _seen = [];
    private bool _draining;

    public AdapterHarness(params string[] events)
        : this(SocketIoClientAdapter.DefaultMaxInboundMessageBytes, events)
    {
    }

    public AdapterHarness(int maxInboundMessageBytes, params string[] events)
    {
        Socket = new SocketIoClientAdapter(Inbox, maxInboundMessageBytes: maxInboundMessageBytes);
        Socket.Opened += () => Record("open");
        Socket.Closed += reason => Record("close:" + reason);
        Socket.Error += reason => Record("error:" + reason);
        Socket.Ping += () => { CheckOnFrame(); Pings++; };
        foreach (var name in events)
            Socket.On(name, argument => Record(name + ":" + argument));
    }

    public MainThreadInbox Inbox { get; } = new();

    public SocketIoClientAdapter Socket { get; }

    public IReadOnlyList<string> Seen => _seen;

    public int Pings { get; private set; }

    /// <summary>Callbacks that ran outside a drain of the inbox (should stay 0).</summary>
    public int OffFrameCallbacks { get; private set; }

    /// <summary>Drains the inbox like frames do until the condition holds; fails after the limit.</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            _draining = true;
            try { Inbox.Drain(); }
            finally { _draining = false; }
            if (condition())
                return;
            if (clock.Elapsed > Limit)
                Assert.Fail($"waited {Limit.TotalSeconds} s for {what}; saw: {string.Join(" | ", _seen)}");
            await Task.Delay(5);
        }
    }

    public Task UntilSeenAsync(string entry) => UntilAsync(() => _seen.Contains(entry), "\"" + entry + "\"");

    public Task ConnectAsync(EchoServer server) => ConnectAsync(server.Address);

    public async Task ConnectAsync(Uri address)
    {
        var opens = _seen.Count(s => s == "open");
        Socket.Connect(address);
        await UntilAsync(() => _seen.Count(s => s == "open") > opens, "the connection to open");
        Assert.True(Socket.Connected);
    }

    public void Clear() => _seen.Clear();

    public void Dispose() => Socket.Dispose();

    private void Record(string entry)
    {
        CheckOnFrame();
        _seen.Add(entry);
    }

    private void CheckOnFrame()
    {
        if (!_draining)
            OffFrameCallbacks++;
    }
}
