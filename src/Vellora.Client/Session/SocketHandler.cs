using System.Globalization;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Client.Ui;

namespace Vellora.Client.Session;

/// <summary>
/// The one connection to the game server: start-up configuration and gate, connect, heartbeat,
/// lost-connection watch and the reconnect cycle.
/// </summary>
public sealed class SocketHandler : SingleInstance<SocketHandler>
{

    public ISocketIo socket = null!;
    public bool isPongReceived;
    public int pingMissCounter;
    public bool isDebugLog;
    public ChooseSERVER _server = ChooseSERVER.Live;
    public string[] _versionUrls = ["", "", ""];
    public string[] _uploadImgpaths = ["", "", ""];

    /// <summary>Heartbeats that may go unanswered in a row before the connection counts as lost.</summary>
    public const int MaxMissedHeartbeats = 3;

    /// <summary>How long a re-sent login may stay unanswered before the cycle starts again.</summary>
    public const double ReloginAnswerSeconds = 10;

    /// <summary>The longest pause between two start-up configuration retries.</summary>
    public const double MaxConfigRetrySeconds = 30;

    /// <summary>The start-up configuration could not be had yet and is being asked for again.</summary>
    public bool configRetrying { get; private set; }

    private IHttp _http = null!;
    private IDevice _device = null!;
    private Uri? _address;
    private double _reloginSentAt;
    private bool _initDone;

    // The login restore had already sent its login when the connection was lost, unanswered.
    private bool _restoredLoginLost;

    // The fallback request's hand-over slot: written once by the completion thread, read by the frame loop.
    private string _receivedBody = "";
    private volatile bool _fallbackDone;


    internal void Create(ClientPlatform platform, ClientConfig config)
    {
        socket = platform.Socket;
        _http = platform.Http;
        _device = platform.Device;
        _server = config.Server;
        _versionUrls[(int)_server] = config.ConfigAddress;
        _uploadImgpaths[(int)_server] = config.ImageServerBase;
    }


    public bool isSocketConnected => socket.Connected;

    private static GS gs => GS.Inst;

    private void DebugLog(string line)
    {
        if (isDebugLog)
            gs.Log(line);
    }

    protected override void Start() => StartSequence(StartUp());

    /// <summary>Waits for a network, then asks for the start-up configuration.</summary>
    private IEnumerator<Wait> StartUp()
    {
        while (!(gs.internetAvail || gs.isReachable))
            yield return Wait.RealSeconds(0.1);
        StartSequence(ChooseServer());
    }

    private IEnumerator<Wait> ChooseServer()
    {
        string url = _versionUrls[(int)_server];
        Task<HttpReply> request = Get(url);
        yield return Wait.Until(() => request.IsCompleted);
        HttpReply reply = request.IsCompletedSuccessfully
            ? request.Result
            : HttpReply.Failed(request.Exception?.GetBaseException().Message ?? "request cancelled");
        if (reply.Error is null)
        {
            if (TryApplyConfiguration(reply.Text))
                yield break;
        }
        else
        {
            gs.Log("### ChooseServer ### Err : " + reply.Error);
        }
        StartSequence(AdvanceWWWRequest(url, "choose"));
    }

    /// <summary>
    /// The fallback request. It keeps trying with a growing pause while the configuration cannot be
    /// fetched or read, so an unreachable server is waited out instead of leaving a dead start screen.
    /// </summary>
    private IEnumerator<Wait> AdvanceWWWRequest(string url, string _TYPE)
    {
        double pause = 1;
        while (true)
        {
            yield return Wait.RealSeconds(pause);
            Volatile.Write(ref _receivedBody, "");
            _fallbackDone = false;
            Get(url).ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully && t.Result.Error is null && t.Result.StatusCode == 200)
                    Volatile.Write(ref _receivedBody, t.Result.Text);
                _fallbackDone = true;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            yield return Wait.Until(() => _fallbackDone);

            string body = Volatile.Read(ref _receivedBody);
            if (body.Length > 0 && _TYPE == "choose" && TryApplyConfiguration(body))
            {
                configRetrying = false;
                yield break;
            }
            configRetrying = true;
            pause = Math.Min(pause * 2, MaxConfigRetrySeconds);
            gs.Log("start-up configuration not usable; next try in " + pause.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    private Task<HttpReply> Get(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address))
            return Task.FromResult(HttpReply.Failed("not an address: " + url));
        return _http.GetAsync(address);
    }

    private bool TryApplyConfiguration(string body)
    {
        if (!gs.TryAESDecrypt(body.Trim(), out string plain, out string reason)
            || !JsonText.TryParseObject(plain, out JsonObject data, out reason))
        {
            gs.Log("start-up configuration unreadable: " + reason);
            return false;
        }
        DataSplit(data);
        return true;
    }

    /// <summary>Applies the configuration: the gate, then the connection.</summary>
    public void DataSplit(JsonObject data)
    {
        gs.Log("config : " + data.ToJsonString());
        gs._config = new Config(data);
        Config config = gs._config;

        if (gs.reporterObj != null)
            gs.reporterObj.SetActive(config.FRONTEND_LOG);
        isDebugLog = config.FRONTEND_LOG;

        bool forceUpdate = config.av > AppVersionNumber(_device.AppVersion) && config.avfd;

        DownloadPopup.Inst?.onClose();

        if (forceUpdate || config.maintenance_flag)
            AdmobAdManagar.Inst?.DismissAppOpen();
        if (forceUpdate)
        {
            Preloader.Inst.DisablePreloader();
            DownloadPopup.Create(gs.mainScreen).forceUpdateMsg();
            return;
        }
        if (config.maintenance_flag)
        {
            Preloader.Inst.DisablePreloader();
            DownloadPopup.Create(gs.mainScreen).maintananceMsg(config.maintenance_msg);
            return;
        }

        string address = config.SocketAddress();
        if (!Uri.TryCreate(address, UriKind.Absolute, out _address))
        {
            gs.Log("game server address is not usable: " + address);
            return;
        }
        Init();
        StartSequence(LoginUI.Inst.RememberLogin());
    }

    /// <summary>The app's version text as a number; a text that is not a number counts as 0.</summary>
    public static float AppVersionNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;

    public void Init()
    {
        if (_address is null)
            return;
        socket.On(EventNames.Res, TestResponse);
        socket.On(EventNames.Hb, TestPong);
        if (!_initDone)
        {
            socket.Opened += TestOpen;
            socket.Error += TestError;
            socket.Closed += TestClose;
            _initDone = true;
        }
        socket.Connect(_address);
        StartSequence(CheckPingPong());
    }

    public void Connect()
    {
        if (!socket.Connected && _address is not null)
            socket.Connect(_address);
    }

    public void Close()
    {
        if (socket.Connected)
            socket.Close();
    }

    /// <summary>Logs (when asked), enciphers and emits a request envelope.</summary>
    public void SendData(JsonObject obj)
    {
        if (isDebugLog)
            gs.Log("<color=blue>[SocketIO] SEND: </color>" + LogMask.Masked(obj));
        if (!gs.TryAESEncrypt(JsonText.Print(obj), out string cipherText, out string reason))
        {
            gs.Log("request not sent: " + reason);
            return;
        }
        socket.Emit(EventNames.Req, EnvelopeCodec.WrapPayload(cipherText));
    }

    /// <summary>Deciphers one <see cref="EventNames.Res"/> event and hands the envelope to the router.</summary>
    public void TestResponse(string json)
    {
        if (!TryOpenEnvelope(json, out JsonObject envelope, out int dropped, out string reason))
        {
            DebugLog("[SocketIO] dropped an event: " + reason);
            return;
        }
        if (dropped > 0)
            gs.Log("\"" + Envelope.Read(envelope).En + "\": " + dropped.ToString(CultureInfo.InvariantCulture)
                   + " list entries past the first " + ListCap.MaxListEntries.ToString(CultureInfo.InvariantCulture) + " dropped");
        if (isDebugLog)
            gs.Log("<color=green>[SocketIO] RECEIVED: </color>" + LogMask.Masked(envelope));
        gs.OnReceiveData(envelope);
    }

    // Unwraps, deciphers and reads one event, its lists cut to a length the frame loop can take.
    private static bool TryOpenEnvelope(string json, out JsonObject envelope, out int dropped, out string reason)
    {
        envelope = [];
        dropped = 0;
        return EnvelopeCodec.TryUnwrapPayload(json, out string cipherText, out reason)
               && gs.TryAESDecrypt(cipherText, out string plain, out reason)
               && ListCap.TryParseObject(plain, out envelope, out dropped, out reason);
    }

    private void TestOpen()
    {
        DebugLog("[SocketIO] TestOpen");
        pingMissCounter = 0;
    }

    private void TestError(string reason)
    {
        DebugLog("[SocketIO] TestError");
        if (!gs.isReloginCalled)
            gs.isSocketDisconnect = true;
    }

    private void TestClose(string reason)
    {
        DebugLog("[SocketIO] TestClose");
        if (!gs.isReloginCalled)
            gs.isSocketDisconnect = true;
        gs.notificationData = null;
    }

    private void TestPong(string _) => isPongReceived = true;

    /// <summary>The heartbeat; a run of unanswered beats counts as a lost connection.</summary>
    private IEnumerator<Wait> CheckPingPong()
    {
        yield return Wait.RealSeconds(4);
        while (true)
        {
            if (socket.Connected && gs.internetAvail)
            {
                isPongReceived = false;
                socket.Emit(EventNames.Hb, "{}");
                yield return Wait.RealSeconds(3);
                if (isPongReceived)
                {
                    pingMissCounter = 0;
                }
                else if (++pingMissCounter > MaxMissedHeartbeats)
                {
                    pingMissCounter = 0;
                    LoseConnection("no heartbeat answer");
                }
            }
            else
            {
                yield return Wait.RealSeconds(1);
            }
        }
    }

    /// <summary>A connection that still looks up but has gone quiet: close it and let the cycle run.</summary>
    private void LoseConnection(string why)
    {
        gs.Log("connection lost: " + why);
        socket.Close();
        TestClose(why);
    }

    protected override void Update()
    {
        // A half-dead connection is the socket adapter's to notice, timed by the server's own ping
        // interval and time-out from the handshake; a fixed watch here would drop healthy
        // connections to servers that ping less often.

        // The login re-sent by the cycle can no longer be answered: the connection was lost again
        // meanwhile. While the connection is up, a slow answer is still on its way and is waited for.
        if (gs.isReloginCalled && gs.isSocketDisconnect && !socket.Connected
            && Time.RealTime - _reloginSentAt > ReloginAnswerSeconds)
        {
            gs.isReloginCalled = false;
            gs.onceTry = false;
        }

        if (gs.isSocketDisconnect && !gs.onceTry)
        {
            _restoredLoginLost = gs._gameState == UIState.None && LoginUI.Inst.RestoreDone;
            gs.onceTry = true;
            gs.isReloginCalled = false;
            StartSequence(ReInitSocket());
        }
    }

    private IEnumerator<Wait> ReInitSocket()
    {
        yield return Wait.RealSeconds(1);
        while (true)
        {
            if (gs.isReachable && gs.internetAvail)
            {
                if (socket.Connected)
                {
                    gs.isReloginCalled = true;
                    _reloginSentAt = Time.RealTime;
                    ReLogin();
                    yield break;
                }
                Connect();
                yield return Wait.RealSeconds(3);
            }
            else
            {
                yield return Wait.RealSeconds(0.5);
            }
        }
    }

    public void ReLogin()
    {
        gs.Log("==============>ReLogin");
        // Before any screen was chosen the login restore may still be waiting for this connection
        // and then decides itself; signing in here as well would log a new user in as a guest,
        // twice. A login it had already sent on the lost connection is sent again.
        bool restorePending = gs._gameState == UIState.None && !_restoredLoginLost;
        if (gs._gameState != UIState.Login && !restorePending)
        {
            LoginUI.Inst.LoginUser();
        }
        else
        {
            gs.isSocketDisconnect = false;
            gs.onceTry = false;
            gs.isReloginCalled = false;
        }
    }

    protected override void OnDestroying()
    {
        if (_initDone)
        {
            socket.Opened -= TestOpen;
            socket.Error -= TestError;
            socket.Closed -= TestClose;
        }
    }
}
