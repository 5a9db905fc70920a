using System.Diagnostics;
using System.Text.Json.Nodes;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.LoadGen;

/// <summary>
/// A guest who plays public rounds over the real protocol with no screen: signs in, asks for
/// quick play, rolls on its turns, moves the first token its own board allows and reports the
/// capture as the client works it out. It keeps its board from what the server announces and
/// compares it with the token places every "UTS" carries.
/// </summary>
public sealed class HeadlessPlayer : IAsyncDisposable
{
    private readonly EnvelopeCodec _codec;
    private readonly PlayerStats _stats;
    private readonly string _deviceId;
    private readonly TimeSpan _think;
    private SocketIoClientConnection _socket = new();
    private Uri? _server;
    private bool _awaitingSnapshot;
    private bool _returned;   // came back on a new connection at least once
    private readonly ClientBoard _board = new();
    private readonly Lock _gate = new();
    private readonly Dictionary<int, string> _seatUsers = new();
    private TaskCompletionSource _signedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string _status = "";
    private string _roundId = "";
    private int _mySeat = -1;
    private int _turnSeat = -1;
    private int _dice;
    private long _rollSentAt;
    private bool _stopping;
    private int _returning;

    public HeadlessPlayer(EnvelopeCodec codec, PlayerStats stats, string deviceId, TimeSpan think)
    {
        _codec = codec;
        _stats = stats;
        _deviceId = deviceId;
        _think = think;
        Wire(_socket);
    }

    private void Wire(SocketIoClientConnection socket)
    {
        // Only the current connection speaks for the player: events still arriving on one it has
        // replaced would be applied to the board a second time.
        socket.EventReceived = (name, argument) => ReferenceEquals(socket, _socket) ? OnSocketEventAsync(name, argument) : Task.CompletedTask;
        socket.Closed += reason => Observer?.Invoke("closed", new JsonObject { ["reason"] = reason });
    }

    /// <summary>Sees every deciphered event after the player has handled it (tests watch with this).</summary>
    public Action<string, JsonObject>? Observer { get; set; }

    /// <summary>Sees every error answer: the request's name and the server's text.</summary>
    public Action<string, string>? ErrorObserver { get; set; }

    /// <summary>Asks for a new table whenever it is taken off one.</summary>
    public bool KeepPlaying { get; set; } = true;

    public string UserId { get; private set; } = "";

    /// <summary>The number of the server this player plays on, in the run's list (for per-node figures).</summary>
    public int ServerIndex { get; set; }

    /// <summary>Results this player has seen.</summary>
    public int RoundsSeen { get; private set; }

    /// <summary>The board as this player sees it, token places by seat.</summary>
    public int[] TokensOf(int seat)
    {
        lock (_gate) return _board.Tokens(seat);
    }

    public async Task StartAsync(Uri server, TimeSpan timeout)
    {
        _server = server;
        await _socket.ConnectAsync(server, timeout);
        await SendAsync(EventNames.GameLogin, LoginRequest.AppendClientDetail(
            new DeviceDetail("android", _deviceId).AppendTo(LoginRequest.GuestJson()), "1.0", "", null));
        using var cts = new CancellationTokenSource(timeout);
        await _signedIn.Task.WaitAsync(cts.Token);
    }

    /// <summary>
    /// Cuts the connection as a lost network does, waits, then comes back on a new one: the same
    /// device signs in again and, when the server names its table, rejoins it and rebuilds the
    /// board from the snapshot. Its board is not checked until that snapshot has come.
    /// <paramref name="server"/> names another server to come back to.
    /// </summary>
    public async Task CutAndReturnAsync(TimeSpan pause, TimeSpan timeout, Uri? server = null)
    {
        if (_server is null || _stopping) return;
        // A player on its way back has no connection to cut yet; a second cut would cancel the
        // first return under it and count a player who does come back as lost.
        if (Interlocked.Exchange(ref _returning, 1) != 0) return;
        try
        {
            // Another node of a cluster, when the first one is gone.
            await CutAndReturnOnceAsync(pause, timeout, server ?? _server);
        }
        finally
        {
            Volatile.Write(ref _returning, 0);
        }
    }

    /// <summary>True while a cut player is on its way back.</summary>
    public bool IsReturning => Volatile.Read(ref _returning) != 0;

    private async Task CutAndReturnOnceAsync(TimeSpan pause, TimeSpan timeout, Uri server)
    {
        _server = server;
        var old = _socket;
        lock (_gate)
        {
            _awaitingSnapshot = true;
            _returned = true;
            _rollSentAt = 0;
        }
        old.Abort();
        await old.DisposeAsync();
        await Task.Delay(pause);
        if (_stopping) return;
        var fresh = new SocketIoClientConnection();
        Wire(fresh);
        _signedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _socket = fresh;
        await StartAsync(server, timeout);
    }

    public async Task StopAsync()
    {
        _stopping = true;
        KeepPlaying = false;
        if (_mySeat >= 0 && _socket.IsOpen) await SendAsync(EventNames.LeaveTable, new JsonObject());
        await _socket.CloseAsync();
    }

    public async ValueTask DisposeAsync()
    {
        _stopping = true;
        await _socket.DisposeAsync();
    }

    public Task SendAsync(string en, JsonObject data)
    {
        if (!_codec.TrySeal(Envelope.Create(en, data), out var payload, out _)) return Task.CompletedTask;
        return _socket.EmitAsync(EventNames.Req, payload);
    }

    private async Task OnSocketEventAsync(string name, string argument)
    {
        if (name != EventNames.Res) return;
        if (!_codec.TryOpen(argument, out var envelope, out var reason))
        {
            _stats.CountDropped(reason);
            return;
        }
        var data = envelope.DataObject;
        if (envelope.IsError)
        {
            _stats.CountError(envelope.En, envelope.Message ?? "");
            ErrorObserver?.Invoke(envelope.En, envelope.Message ?? "");
            if (envelope.En == EventNames.GameLogin) _signedIn.TrySetException(new InvalidOperationException(envelope.Message));
        }
        else
        {
            await HandleAsync(envelope.En, data);
        }
        Observer?.Invoke(envelope.IsError ? envelope.En + "!" : envelope.En, data);
    }

    private async Task HandleAsync(string en, JsonObject data)
    {
        switch (en)
        {
            case EventNames.GameLogin:
                var login = LoginMessage.Read(data);
                UserId = login.Id;
                _signedIn.TrySetResult();
                var tbid = login.TableId ?? "";
                if (tbid.Length == 0) lock (_gate) ForgetTable();
                if (tbid.Length > 0) await SendAsync(EventNames.RJT, RejoinRequest.ToJson(UserId, tbid));
                else if (KeepPlaying) await SendAsync(EventNames.SelectTableAndJoin, new QuickPlayRequest(0).ToJson());
                break;
            case EventNames.GT:
                lock (_gate)
                {
                    Rebuild(data);
                    _awaitingSnapshot = false;
                }
                break;
            case EventNames.JT:
                lock (_gate)
                {
                    var player = PlayerMessage.Read(data);
                    var seat = player.Seat;
                    if (!_seatUsers.ContainsKey(seat))
                    {
                        _seatUsers[seat] = player.Id;
                        var sitsOut = player.Status.Length == 0
                            && _status is TableStatusText.RoundStarted or TableStatusText.CollectingBootValue;
                        if (!sitsOut) _board.Seat(seat);
                    }
                }
                break;
            case EventNames.RTS:
                lock (_gate)
                {
                    _status = TableStatusText.RoundTimerStarted;
                    foreach (var seat in _seatUsers.Keys) _board.Seat(seat);
                }
                break;
            case EventNames.CBV:
                lock (_gate)
                {
                    _status = TableStatusText.CollectingBootValue;
                    _roundId = BootCollectedMessage.Read(data).RoundId;
                    if (_roundId.Length > 0) _stats.CountRoundStart(_roundId, ServerIndex);
                }
                break;
            case EventNames.UTS:
                await TurnAsync(data);
                break;
            case EventNames.RD:
                await RolledAsync(DiceMessage.Read(data).Die);
                break;
            case EventNames.MUK:
                lock (_gate)
                {
                    var relayed = MoveMessage.Read(data);
                    var seat = relayed.Seat;
                    if (!_awaitingSnapshot && seat != _mySeat && !_board.Move(seat, relayed.Token, _dice))
                        _stats.CountBoardMismatch(_returned);
                }
                break;
            case EventNames.LeaveTable:
            case EventNames.LeaveClubRoom:
                await LeftAsync(PlayerLeftMessage.Read(data).UserId);
                break;
            case EventNames.UserWinner:
                lock (_gate)
                {
                    _status = TableStatusText.WinnerDeclare;
                    _turnSeat = -1;
                    var winner = RoundResultMessage.Read(data).Winner;
                    if (_mySeat >= 0) _stats.CountRound(_roundId, (winner is null ? "" : PlayerMessage.ReadId(winner)) == UserId);
                    RoundsSeen++;
                    foreach (var seat in _seatUsers.Keys) _board.Seat(seat);
                }
                break;
        }
    }

    /// <summary>Back with no table to rejoin: the old board means nothing any more.</summary>
    private void ForgetTable()
    {
        _awaitingSnapshot = false;
        _seatUsers.Clear();
        for (var s = 0; s < 4; s++) _board.Unseat(s);
        _mySeat = -1;
        _turnSeat = -1;
    }

    private void Rebuild(JsonObject gt)
    {
        var table = TableMessage.Read(gt);
        _status = table.Status;
        _seatUsers.Clear();
        for (var s = 0; s < 4; s++) _board.Unseat(s);
        var records = table.Players.Select(p => PlayerMessage.Read(p)).ToList();
        var me = records.LastOrDefault(p => p.Id == UserId);
        _mySeat = me is null ? -1 : me.Seat;
        _board.Arrange(Math.Max(0, _mySeat), me is null ? 0 : me.Colour);
        foreach (var p in records)
        {
            var seat = p.Seat;
            if (seat is < 0 or > 3) continue;
            _seatUsers[seat] = p.Id;
            var sitsOut = p.Status.Length == 0
                && _status is TableStatusText.RoundStarted or TableStatusText.CollectingBootValue;
            if (sitsOut) continue;
            var tracks = _status == TableStatusText.RoundStarted && p.Tokens is { Count: 4 } dvp ? dvp.ToList() : null;
            _board.Seat(seat, tracks);
        }
        _turnSeat = _status == TableStatusText.RoundStarted ? table.TurnSeat : -1;
    }

    private async Task TurnAsync(JsonObject uts)
    {
        bool mine;
        lock (_gate)
        {
            // A new turn voids a roll still timed: it was answered already, or it never went out
            // (the connection was cut under it) and the next "RD" at the table is somebody else's.
            _rollSentAt = 0;
            _status = TableStatusText.RoundStarted;
            var turn = TurnStartMessage.Read(uts);
            _turnSeat = turn.Seat;
            if (!_awaitingSnapshot && turn.Tokens is { } dvp && _board.HasTokens(_turnSeat))
            {
                var told = dvp.Select(MoveRules.AtMostHome).ToArray();
                var matched = told.SequenceEqual(_board.Tokens(_turnSeat));
                _stats.CountBoardCheck(matched, _returned);
                if (!matched && Environment.GetEnvironmentVariable("LOADGEN_TRACE") is not null)
                    Console.Error.WriteLine($"mismatch {UserId} seat {_turnSeat} told [{string.Join(',', told)}] mine [{string.Join(',', _board.Tokens(_turnSeat))}] me {_mySeat} returned {_returned}");
            }
            mine = _turnSeat == _mySeat && _mySeat >= 0;
        }
        if (!mine) return;
        await SendSoonAsync(EventNames.RC, new JsonObject(), () => _rollSentAt = Stopwatch.GetTimestamp());
    }

    private async Task RolledAsync(int dice)
    {
        JsonObject? move = null;
        lock (_gate)
        {
            _dice = dice;
            if (_rollSentAt != 0)
            {
                _stats.AddRollLatency(Stopwatch.GetElapsedTime(_rollSentAt), ServerIndex);
                _rollSentAt = 0;
            }
            if (_turnSeat != _mySeat || _mySeat < 0) return;
            var movable = _board.Movable(_mySeat, dice);
            if (movable.Count == 0) return;
            // The token furthest along: the quickest way to finish a round.
            var tracks = _board.Tokens(_mySeat);
            var token = movable.OrderByDescending(n => tracks[n]).First();
            var capture = _board.CaptureOf(_mySeat, token, dice);
            move = MoveRequest.ToJson(token, capture is { } c ? (c.Token, c.Seat) : null);
            _board.Move(_mySeat, token, dice);
        }
        await SendSoonAsync(EventNames.MUK, move, null);
    }

    private async Task LeftAsync(string uid)
    {
        lock (_gate)
        {
            var seat = _seatUsers.FirstOrDefault(kv => kv.Value == uid).Key;
            if (_seatUsers.TryGetValue(seat, out var who) && who == uid)
            {
                _seatUsers.Remove(seat);
                _board.Unseat(seat);
            }
            if (uid != UserId) return;
            _mySeat = -1;
            _turnSeat = -1;
        }
        if (KeepPlaying && !_stopping) await SendAsync(EventNames.SelectTableAndJoin, new QuickPlayRequest(0).ToJson());
    }

    /// <summary>Sends after a human-like pause without holding up the events behind it.</summary>
    private async Task SendSoonAsync(string en, JsonObject data, Action? justBefore)
    {
        if (_think <= TimeSpan.Zero)
        {
            lock (_gate) justBefore?.Invoke();
            await SendAsync(en, data);
            return;
        }
        var pause = TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * _think.TotalMilliseconds);
        _ = Task.Run(async () =>
        {
            await Task.Delay(pause);
            lock (_gate) justBefore?.Invoke();
            await SendAsync(en, data);
        });
    }

}
