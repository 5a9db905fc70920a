using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Session;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Protocol.Messages;

namespace Vellora.Client.Services;

/// <summary>
/// Push messages and analytics: the push token goes into the session for the next login, a push
/// payload is kept (and a refund shown at once where the player can see it), and the few usage
/// events go to the analytics sink while the service is up and the device is online.
/// </summary>
public sealed class FirebaseManager : SingleInstance<FirebaseManager>
{
    public const string Available = "available";

    public bool firebaseInitialized;

    private static GS gs => GS.Inst;

    private IPushService? _push;
    private IAnalyticsSink? _analytics;

    protected override void Start()
    {
        _push = gs.Platform.Push;
        _analytics = gs.Platform.Analytics;
        if (_push is null)
        {
            gs.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", "Unavailable"));
            return;
        }
        MainThreadInbox inbox = Node.World!.Inbox;
        IPushService push = _push;
        Task<string> check = push.CheckDependenciesAsync();
        if (check.IsCompleted)
        {
            DependenciesChecked(push, check.IsCompletedSuccessfully ? check.Result : "Failed");
            return;
        }
        check.ContinueWith(t =>
        {
            string status = t.IsCompletedSuccessfully ? t.Result : "Failed";
            inbox.Post(() => DependenciesChecked(push, status));
        }, TaskScheduler.Default);
    }

    private void DependenciesChecked(IPushService push, string status)
    {
        if (status != Available)
        {
            gs.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        InitializeFirebase();
        MainThreadInbox inbox = Node.World!.Inbox;
        push.TokenReceived += token => inbox.Post(() => OnTokenReceived(push, token));
        push.MessageReceived += message => inbox.Post(() => OnMessageReceived(push, message));
        push.Start();
    }

    public void InitializeFirebase()
    {
        gs.Log("InitializeFirebase >>>>>>>>>>>>>>>>>>>>>");
        if (_analytics is { } analytics)
        {
            analytics.SetAnalyticsCollectionEnabled(true);
            analytics.SetUserProperty("sign_up_method", "Google");
            analytics.SetUserId(AnalyticsUserId(gs.deviceUniqueIdentifier));
            analytics.SetSessionTimeout(TimeSpan.FromMinutes(30));
        }
        firebaseInitialized = true;
    }

    /// <summary>
    /// The analytics user id. The device identifier is a guest's credential on our server, so only
    /// a one-way hash of it leaves the device.
    /// </summary>
    public static string AnalyticsUserId(string deviceId) =>
        "vellora" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("vellora-analytics\n" + deviceId)))[..32];

    public void OnTokenReceived(object? sender, string token)
    {
        gs.Log(" >>>>>>>>>>>> OnTokenReceived");
        gs.firebaseTokenId = token ?? "";
    }

    public void OnMessageReceived(object? sender, PushMessage? e)
    {
        if (e?.Data is null || !e.Data.TryGetValue(PushApi.NotificationData, out string? text) || text is null)
            return;
        JsonObject? payload;
        try
        {
            payload = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            payload = null;
        }
        if (payload is null || !PushNotice.HasType(payload))
            return;
        if (RoundRevealMessage.Is(payload))
        {
            // A round this player paid into but did not see end: checked now, listed on the profile.
            if (Table.FairDiceRecord.Current.Revealed(payload) is { } round)
                GS.ShowToastMsg(round.Verdict.Verified
                    ? "The dice of a round you left were verified. See your profile."
                    : "The dice of a round you left were NOT verified. See your profile.", 3);
            return;
        }
        gs.notificationData = payload;
        PushNotice notice = PushNotice.Read(payload);
        if (gs._gameState is UIState.Dashboard or UIState.LudoPlay && notice.IsShownAsAlert)
        {
            Node parent = DashboardUI.Inst.Node.Parent ?? DashboardUI.Inst.Node;
            gs.OpenAlert(parent, "ALERT", notice.Message, 0);
            gs.notificationData = null;
        }
    }

    /// <summary>Logs one usage event; dropped (not queued) while offline or before the service is up.</summary>
    public void CustomeEvents(string ename, JsonObject? obj = null)
    {
        obj ??= [];
        if (!gs.internetAvail || !firebaseInitialized || _analytics is null)
            return;
        if (obj.Count == 0)
            _analytics.LogEvent(ename);
        else
            _analytics.LogEvent(ename, new Dictionary<string, string> { [AnalyticsApi.Data] = obj.ToJsonString() });
    }
}
