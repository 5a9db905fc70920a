using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Protocol.WebSocket;
using SocketIOClient.Serializer;
using SocketIOClient.Serializer.Decapsulation;
using Vellora.Engine;
using Vellora.Engine.Platform;

namespace Vellora.Client.Services;

/// <summary>
/// The socket.io connection on SocketIOClient (WebSocket transport, Engine.IO v4, namespace "/").
/// Every callback reaches the frame loop through the inbox in the order the transport produced
/// it (nothing of a connection after its Closed or Error); every emit goes through one sender so
/// frames never interleave. A connection whose server stops pinging for longer than the ping
/// interval plus the ping time-out it announced in its handshake is treated as lost ("ping
/// timeout"): the library itself never notices a socket that was closed without the namespace
/// disconnect. An inbound message larger than the configured ceiling closes the connection
/// ("message too big") before it is gathered in memory.
/// </summary>
public sealed class SocketIoClientAdapter : ISocketIo
{
    public const string ClientDisconnect = "io client disconnect";
    public const string PingTimeoutReason = "ping timeout";
    public const string MessageTooBigReason = "message too big";

    /// <summary>The default ceiling on one inbound message: 1 MiB, above the server's own payload limit.</summary>
    public const int DefaultMaxInboundMessageBytes = 1024 * 1024;

    private readonly MainThreadInbox _inbox;
    private readonly ILogger _log;
    private readonly TimeSpan _connectionTimeout;
    private readonly int _maxInboundMessageBytes;
    private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);
    private readonly Channel<Outgoing> _outgoing = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    private readonly object _gate = new();
    private readonly Task _sender;

    // Guarded by _gate: the live connection; notices of older ones are dropped.
    private Link? _link;
    private bool _disposed;

    /// <param name="inbox">Where callbacks are handed to the frame loop.</param>
    /// <param name="logger">Diagnostics; nothing secret is logged.</param>
    /// <param name="connectionTimeout">How long one connect attempt may take (default 10 s).</param>
    /// <param name="maxInboundMessageBytes">The largest inbound message accepted (default 1 MiB).</param>
    public SocketIoClientAdapter(
        MainThreadInbox inbox,
        ILogger? logger = null,
        TimeSpan? connectionTimeout = null,
        int maxInboundMessageBytes = DefaultMaxInboundMessageBytes)
    {
        _inbox = inbox ?? throw new ArgumentNullException(nameof(inbox));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxInboundMessageBytes);
        _log = logger ?? NullLogger.Instance;
        _connectionTimeout = connectionTimeout ?? TimeSpan.FromSeconds(10);
        _maxInboundMessageBytes = maxInboundMessageBytes;
        _sender = Task.Run(SendLoopAsync);
    }

    public bool Connected
    {
        get { lock (_gate) return _link is { IsOpen: true }; }
    }

    public event Action? Opened;
    public event Action<string>? Closed;
    public event Action<string>? Error;
    public event Action? Ping;

    public void Connect(Uri address)
    {
        if (address is null)
        {
            _inbox.Post(() => Error?.Invoke("no address to connect to"));
            return;
        }
        Link link;
        Link? previous;
        lock (_gate)
        {
            if (_disposed)
                return;
            // An attempt to the same address still under way goes on: the reconnect cycle asks
            // again every few seconds, and restarting would never let a slow handshake finish.
            if (_link is { IsOpen: false, ClosedPosted: false } pending && pending.Address == address)
                return;
            previous = _link;
            link = new Link(address);
            _link = link;
        }
        if (previous is not null)
        {
            // A new attempt replaces whatever the old one was doing; it reports nothing more.
            PostEnd(previous, ClientDisconnect, errorIfNeverOpened: false);
            Retire(previous);
        }
        try
        {
            link.Io = CreateClient(address, link);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
            _log.LogWarning("socket address refused: {Message}", e.Message);
            End(link, "bad address: " + e.Message);
            return;
        }
        _ = ConnectAsync(link);
    }

    public void Close()
    {
        Link? link;
        lock (_gate)
        {
            link = _link;
            _link = null;
        }
        if (link is null)
            return;
        PostEnd(link, ClientDisconnect, errorIfNeverOpened: false);
        Retire(link);
    }

    public void On(string eventName, Action<string> handler)
    {
        if (string.IsNullOrEmpty(eventName) || handler is null)
            return;
        lock (_handlers)
            _handlers[eventName] = handler;
    }

    public bool Emit(string eventName, string jsonArgument)
    {
        if (string.IsNullOrEmpty(eventName))
            return false;
        Link? link;
        lock (_gate)
            link = _link is { IsOpen: true } ? _link : null;
        if (link is null)
            return false;
        JsonElement argument;
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(jsonArgument) ? "{}" : jsonArgument);
            argument = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            _log.LogWarning("emit of {Event} dropped: its argument is not JSON ({Message})", eventName, e.Message);
            return false;
        }
        return _outgoing.Writer.TryWrite(new Outgoing(link, eventName, argument));
    }

    public void Dispose()
    {
        Link? link;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            link = _link;
            _link = null;
        }
        _outgoing.Writer.TryComplete();
        if (link is not null)
            Retire(link);
    }

    private SocketIO CreateClient(Uri address, Link link)
    {
        // The address may carry the Engine.IO path and query; the library adds its own.
        var scheme = address.Scheme switch
        {
            "ws" or "http" => "http",
            "wss" or "https" => "https",
            _ => throw new ArgumentException($"unsupported scheme \"{address.Scheme}\""),
        };
        var server = new UriBuilder(scheme, address.Host, address.Port).Uri;
        var path = address.AbsolutePath.TrimEnd('/');
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            EIO = EngineIO.V4,
            AutoUpgrade = false,
            // The app's own reconnect cycle owns reconnection.
            Reconnection = false,
            ConnectionTimeout = _connectionTimeout,
            Path = path.Length == 0 ? "/socket.io" : path,
        };
        var io = new SocketIO(server, options, services =>
        {
            services.AddSingleton<ISerializer>(sp =>
                new CachedOptionsSerializer(
                    sp.GetRequiredService<IDecapsulable>(),
                    sp.GetRequiredService<JsonSerializerOptions>(),
                    (interval, timeout) => link.SetPingWindow(interval, timeout)));
            services.AddScoped<IWebSocketClient>(sp =>
                new BoundedWebSocketClient(
                    ActivatorUtilities.CreateInstance<SystemClientWebSocket>(sp),
                    _maxInboundMessageBytes,
                    seen => OnOversized(link, seen)));
        });

        io.OnConnected += (_, _) => OnTransportOpened(link);
        io.OnDisconnected += (_, reason) => End(link, string.IsNullOrEmpty(reason) ? "transport close" : reason);
        io.OnError += (_, error) => End(link, string.IsNullOrEmpty(error) ? "connect error" : error);
        io.OnPing += (_, _) => OnServerPing(link);
        io.OnAny((name, ctx) =>
        {
            OnServerEvent(link, name, FirstArgument(ctx));
            return Task.CompletedTask;
        });
        return io;
    }

    private async Task ConnectAsync(Link link)
    {
        try
        {
            await link.Io!.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Any failure of the attempt is reported, never thrown: the caller runs its own cycle.
            _log.LogInformation("socket connect failed: {Message}", e.Message);
            End(link, e.Message);
        }
    }

    private void OnTransportOpened(Link link)
    {
        if (!IsCurrent(link))
            return;
        EnsureOpened(link);
    }

    // Opened is posted before anything else of a connection, even when the library's connected
    // notice runs late on its own thread.
    private void EnsureOpened(Link link)
    {
        lock (link)
        {
            if (link.OpenedPosted || link.ClosedPosted)
                return;
            link.OpenedPosted = true;
            link.IsOpen = true;
            if (!link.ArmWatchdog(() => OnPingOverdue(link)))
                _log.LogWarning("the server's handshake named no ping interval and time-out: a silent connection is not watched");
            _inbox.Post(() => Opened?.Invoke());
        }
    }

    private void OnServerEvent(Link link, string name, string argument)
    {
        if (!IsCurrent(link))
            return;
        EnsureOpened(link);
        lock (link)
        {
            if (link.ClosedPosted)
                return;
            _inbox.Post(() =>
            {
                Action<string>? handler;
                lock (_handlers)
                    _handlers.TryGetValue(name, out handler);
                handler?.Invoke(argument);
            });
        }
    }

    private void OnServerPing(Link link)
    {
        if (!IsCurrent(link))
            return;
        lock (link)
        {
            // Engine.IO pings may precede the namespace connect; the watchdog starts with Opened.
            if (!link.OpenedPosted || link.ClosedPosted)
                return;
            link.ArmWatchdog(() => OnPingOverdue(link));
            _inbox.Post(() => Ping?.Invoke());
        }
    }

    private void OnOversized(Link link, long seen)
    {
        _log.LogWarning("inbound message over the limit of {Limit} bytes ({Seen} bytes read): closing the connection",
            _maxInboundMessageBytes, seen);
        End(link, MessageTooBigReason);
    }

    private void OnPingOverdue(Link link)
    {
        _log.LogInformation("no server ping within the ping window: treating the connection as lost");
        End(link, PingTimeoutReason);
    }

    // The transport ended the current connection, or never got it open.
    private void End(Link link, string reason)
    {
        if (!IsCurrent(link))
            return;
        Detach(link);
        PostEnd(link, reason, errorIfNeverOpened: true);
        Retire(link);
    }

    // The one closing notice of a connection: Closed when it was open, else Error (when asked).
    private void PostEnd(Link link, string reason, bool errorIfNeverOpened)
    {
        lock (link)
        {
            if (link.ClosedPosted)
                return;
            link.ClosedPosted = true;
            var wasOpen = link.IsOpen;
            link.IsOpen = false;
            link.StopWatchdog();
            if (wasOpen)
                _inbox.Post(() => Closed?.Invoke(reason));
            else if (errorIfNeverOpened)
                _inbox.Post(() => Error?.Invoke(reason));
        }
    }

    private void Detach(Link link)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_link, link))
                _link = null;
        }
    }

    private bool IsCurrent(Link link)
    {
        lock (_gate)
            return ReferenceEquals(_link, link) && !_disposed;
    }

    // Hangs up and frees a connection off the caller's thread; its late notices are ignored.
    private void Retire(Link link)
    {
        lock (link)
        {
            link.IsOpen = false;
            link.StopWatchdog();
        }
        var io = link.Io;
        if (io is null)
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                if (io.Connected)
                    await io.DisconnectAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.LogDebug("socket disconnect failed: {Message}", e.Message);
            }
            finally
            {
                try { io.Dispose(); }
                catch (Exception e) { _log.LogDebug("socket dispose failed: {Message}", e.Message); }
            }
        });
    }

    private async Task SendLoopAsync()
    {
        var reader = _outgoing.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (!IsCurrent(item.Link) || item.Link.Io is not { Connected: true } io)
                    continue;
                try
                {
                    await io.EmitAsync(item.EventName, [item.Argument]).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogInformation("emit of {Event} failed: {Message}", item.EventName, e.Message);
                }
            }
        }
    }

    private static string FirstArgument(IEventContext ctx)
    {
        try
        {
            return ctx.GetValue<JsonElement>(0).GetRawText();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidOperationException or JsonException or NullReferenceException)
        {
            return "";
        }
    }

    private readonly record struct Outgoing(Link Link, string EventName, JsonElement Argument);

    private sealed class Link(Uri address) : IDisposable
    {
        private Timer? _watchdog;
        private TimeSpan? _pingWindow;

        public Uri Address { get; } = address;
        public SocketIO? Io { get; set; }

        private volatile bool _isOpen;

        // Written under lock(this); read from anywhere.
        public bool IsOpen
        {
            get => _isOpen;
            set => _isOpen = value;
        }
        public bool OpenedPosted { get; set; }
        public bool ClosedPosted { get; set; }

        public void SetPingWindow(int intervalMs, int timeoutMs)
        {
            if (intervalMs > 0 && timeoutMs > 0)
                lock (this) _pingWindow = TimeSpan.FromMilliseconds((long)intervalMs + timeoutMs);
        }

        // (Re)starts the watch over the server's pings; false when the handshake gave no timings.
        public bool ArmWatchdog(Action overdue)
        {
            if (_pingWindow is not { } due)
                return false;
            if (_watchdog is null)
                _watchdog = new Timer(_ => overdue(), null, due, Timeout.InfiniteTimeSpan);
            else
                _watchdog.Change(due, Timeout.InfiniteTimeSpan);
            return true;
        }

        public void StopWatchdog()
        {
            _watchdog?.Dispose();
            _watchdog = null;
        }

        public void Dispose() => StopWatchdog();
    }
}
