using System.Text.Json.Nodes;
using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Protocol.Requests;

namespace Vellora.Client.Session;

/// <summary>
/// The global session object: the signed-in user, the login kind, the start-up configuration, the
/// connection flags, the current table's data and the shared pictures. It receives every
/// deciphered server event and routes it by name.
/// </summary>
public sealed partial class GS : SingleInstance<GS>
{

    // The three broadcasts, the current client's.
    public static Broadcast<JsonObject> OnSocketResponse => SessionBroadcasts.Current.OnSocketResponse;
    public static Broadcast<string> OnOpenUI => SessionBroadcasts.Current.OnOpenUI;
    public static Broadcast onUpdateUserData => SessionBroadcasts.Current.onUpdateUserData;

    public UserDetail myProfile = new();
    public GameSession session = GameSession.none;
    public UIState _gameState = UIState.None;
    public string _deviceType = "";
    public string firebaseTokenId = "";
    public JsonObject? notificationData;
    public bool isProfileLocked;
    public Config _config = new();

    public bool isSocketDisconnect;
    public bool onceTry;
    public bool isReloginCalled;
    public bool isReachable;
    public string _internetCheckUrl = "";

    public string EncKeyString = "";
    public string EncIvString = "";

    /// <summary>The in-game log console.</summary>
    public Node? reporterObj;

    public L_TableDetail L_Table = new();
    public List<LudoPlayerInformation> ludoplayerInfoList = [];
    public string tableStatus = "";
    public string privateTableCode = "";

    public bool isSound = true;
    public bool isVibrate = true;
    public bool isNotification = true;

    /// <summary>Sound effects by id: 0 a click, 1 a player record arrives, 2 the local turn begins.</summary>
    public List<string> _Clips = ["sfx/click", "sfx/join", "sfx/turn"];
    public AudioSource? SFX;

    public Sprite? gameIcon;
    public string gameIconPath = "";
    public List<Sprite> CountrySprite = [];
    public List<Sprite> playerProfileList = [];

    public string androidAppLink = "";
    public string _shareTxt = "";
    public string privacyPolicyUrl = "";

    /// <summary>The maker's developer page in the app store ("moregames").</summary>
    public string moreGamesUrl = "";

    /// <summary>The platform's stable device identifier; the guest's identity, so never logged.</summary>
    public string deviceUniqueIdentifier = "";

    /// <summary>The main screen area: the parent of the top-level screens, alerts and notices.</summary>
    public Node mainScreen = null!;

    private ClientPlatform _platform = null!;
    private ClientLog _log = null!;
    private Dictionary<string, Action<JsonNode?, JsonObject>> _routes = null!;

    /// <summary>The settings key that keeps the device identifier across a logout's wipe.</summary>
    public const string DeviceIdKey = "device_id";

    /// <summary>The settings key of the notification switch; while it is off the login sends no push token.</summary>
    public const string NotificationKey = "notification";

    internal static readonly string[] FlagCodes =
        ["in", "us", "gb", "de", "fr", "it", "es", "br", "ng", "pk", "bd", "id", "jp", "ca", "ru", "tr"];

    public ClientPlatform Platform => _platform;
    public SettingsStore Settings => _platform.Settings;
    public ClientLog LogSink => _log;

    protected override void OnAwake()
    {
        isProfileLocked = true;
        _routes = BuildRoutes();
    }

    /// <summary>Creation: reads the stored settings and writes the icon copy.</summary>
    internal void Create(ClientPlatform platform, ClientConfig config, ClientLog log, Node main)
    {
        _platform = platform;
        _log = log;
        mainScreen = main;
        _internetCheckUrl = config.InternetCheckUrl;
        EncKeyString = config.CipherKey;
        EncIvString = config.CipherIv;
        androidAppLink = config.AndroidAppLink;
        _shareTxt = config.ShareText;
        privacyPolicyUrl = config.PrivacyPolicyUrl;
        moreGamesUrl = config.MoreGamesUrl;

        isVibrate = Settings.GetInt("vibrate", 1) == 1;
        isSound = Settings.GetInt("sound", 1) == 1;
        isNotification = Settings.GetInt(NotificationKey, 1) == 1;

        platform.Device.KeepScreenAwake(true);

        L_Table = new L_TableDetail();
        myProfile = new UserDetail();

        session = ParseSession(Settings.GetString("session", "none")) ?? GameSession.none;
        deviceUniqueIdentifier = LoadDeviceId();

        gameIconPath = platform.Device.PersistentDataPath + "/icon.png";
        gameIcon = GameIcon.Create();
        if (!platform.Device.WriteFile(gameIconPath, PngEncoder.Encode(gameIcon)))
            Log("icon copy could not be written");

        CountrySprite = FlagCodes.Select(code => new Sprite("flag/" + code)).ToList();
        playerProfileList = Enumerable.Range(0, 16).Select(i => new Sprite("avatar/" + i)).ToList();
        ludoplayerInfoList = [];
    }

    protected override void OnEnable() => OnSocketResponse.Subscribe(SocketHandler_OnSocketResponse);

    protected override void OnDisable() => OnSocketResponse.Unsubscribe(SocketHandler_OnSocketResponse);

    protected override void Start()
    {
        _deviceType = "android";
        LoadGifts();
        StartSequence(checkInternetConnection());
        CountrySprite.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    /// <summary>The login kind a text names, or null when it names none.</summary>
    public static GameSession? ParseSession(string text) => text switch
    {
        "none" => GameSession.none,
        "guest" => GameSession.guest,
        "fb" => GameSession.fb,
        "gmail" => GameSession.gmail,
        "apple" => GameSession.apple,
        _ => null,
    };

    private string LoadDeviceId()
    {
        string id = Settings.GetString(DeviceIdKey, "");
        if (Guid.TryParse(id, out _))
            return id;
        id = Guid.NewGuid().ToString("D");
        Settings.SetString(DeviceIdKey, id);
        Settings.Flush();
        return id;
    }

    public void Log(string line) => _log.Log(line);

    // ---- broadcasts ----

    public static void OpenScreenUI(string name) => OnOpenUI.Raise(name);

    public static void OnUpdateUserData() => onUpdateUserData.Raise();

    public void OnReceiveData(JsonObject obj) => OnSocketResponse.Raise(obj);

    public void PlaySFX(int id)
    {
        if (!isSound || SFX is null || id < 0 || id >= _Clips.Count)
            return;
        SFX.Clip = _Clips[id];
        SFX.Play();
    }

    // ---- sending ----

    /// <summary>The one way any screen sends a request.</summary>
    public static void SocketHandler_OnSocketEmit(string EN, JsonObject obj) =>
        SocketHandler.Inst.SendData(Envelope.Create(EN, obj));

    /// <summary>Adds the device-detail fields and returns the same object.</summary>
    public JsonObject AppendExtraDetail(JsonObject main) => new DeviceDetail(_deviceType, deviceUniqueIdentifier).AppendTo(main);

    /// <summary>Enciphers a text with the session's key and vector; throws when they are unusable.</summary>
    public string AESEncrypt(string plainText) =>
        TryAESEncrypt(plainText, out string cipherText, out string reason) ? cipherText : throw new ArgumentException(reason);

    /// <summary>Deciphers Base64 cipher text; throws when it is not one.</summary>
    public string AESDecrypt(string cipherText) =>
        TryAESDecrypt(cipherText, out string plainText, out string reason) ? plainText : throw new FormatException(reason);

    public bool TryAESEncrypt(string plainText, out string cipherText, out string reason)
    {
        cipherText = "";
        return PayloadCipher.TryCreate(EncKeyString, EncIvString, out PayloadCipher? cipher, out reason)
               && cipher!.TryEncrypt(plainText, out cipherText, out reason);
    }

    public bool TryAESDecrypt(string cipherText, out string plainText, out string reason)
    {
        plainText = "";
        return PayloadCipher.TryCreate(EncKeyString, EncIvString, out PayloadCipher? cipher, out reason)
               && cipher!.TryDecrypt(cipherText, out plainText, out reason);
    }

    // ---- receiving ----

    public void SocketHandler_OnSocketResponse(JsonObject obj)
    {
        Envelope envelope = Envelope.Read(obj);
        string en = envelope.En;
        Preloader.Inst?.DisablePreloader();
        string message = envelope.Message ?? "";

        if (envelope.IsError)
        {
            if (en == EventNames.GameLogin)
            {
                // A refused re-login has ended too: the connection answered, so the network-lost
                // shade goes and the user signs in by hand from the login screen.
                if (isReloginCalled)
                {
                    isSocketDisconnect = false;
                    onceTry = false;
                    isReloginCalled = false;
                }
                OpenScreenUI("LoginUI");
            }
            else if (en == EventNames.ChangeProfile)
            {
                OnPictureRefused();
            }
            OpenAlert("ALERT", message, 0);
            return;
        }

        JsonNode? raw = envelope.Data;
        JsonObject data = envelope.DataObject;
        try
        {
            if (en == EventNames.GameLogin)
                OnLoginResponse(data);
            else if (_routes.TryGetValue(en, out var route))
                route(raw, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A handler that trips over a malformed event must not take the session down with it.
            Log("dropped \"" + en + "\": " + e.GetType().Name + ": " + e.Message);
        }
    }

    private Dictionary<string, Action<JsonNode?, JsonObject>> BuildRoutes() => new(StringComparer.Ordinal)
    {
        [EventNames.GT] = (_, d) => TableEvents.OnGT(d),
        [EventNames.JT] = (_, d) => TableEvents.OnJT(d),
        [EventNames.RTS] = (_, d) => TableEvents.OnRTS(d),
        [EventNames.UTS] = (_, d) => TableEvents.OnUTS(d),
        [EventNames.TUT] = (_, d) => TableEvents.OnTUT(d),
        [EventNames.AD] = (_, d) => TableEvents.OnAD(d),
        [EventNames.RD] = (_, d) => TableEvents.OnRD(d),
        [EventNames.MUK] = (_, d) => TableEvents.OnMUK(d),
        [EventNames.CBV] = (_, d) => TableEvents.OnCBV(d),
        [EventNames.UC] = (_, d) => TableEvents.OnUC(d),
        [EventNames.LeaveTable] = (_, d) => TableEvents.OnLeaveTable(d),
        [EventNames.LeaveClubRoom] = (_, d) => TableEvents.OnLeaveTable(d),
        [EventNames.UserWinner] = (_, d) => TableEvents.OnUserWinner(d),
        [EventNames.CollectBonus] = (_, d) => DashboardUI.Inst.OnCollectBonus(d),
        [EventNames.AdViewStart] = (_, d) => RewardedVideoPanel.Inst?.OnTicket(d),
        [EventNames.AdViewEnd] = (_, d) => RewardedVideoPanel.Inst?.OnViewEnded(d),
        [EventNames.TableList] = (raw, _) => DashboardUI.OnTableList(raw),
        [EventNames.BuddyList] = (raw, _) => RouteBuddies(raw),
        [EventNames.BlockUserList] = (raw, _) => RouteBuddies(raw),
        [EventNames.BuddyNotification] = (raw, _) => RouteBuddies(raw),
        [EventNames.AddBuddyReq] = (_, d) => TableEvents.OnAddBuddyRequestArrive(d, 0),
        [EventNames.InviteOnTableUser] = (_, d) => TableEvents.OnAddBuddyRequestArrive(d, 1),
        [EventNames.InviteFriendsList] = (raw, _) => RouteInvite(raw),
        [EventNames.InviteGlobalUser] = (raw, _) => RouteInvite(raw),
        [EventNames.SendMsg] = (_, d) => ChatUI.Inst?.RefreshScroll(d),
        [EventNames.BuyGift] = (_, d) => TableEvents.OnSendGift(d),
        [EventNames.LeaderBoard] = (raw, _) => DashboardUI.Inst.openLeaderboard(EventNames.LeaderBoard, raw),
        [EventNames.LeaderBoardWinRatio] = (raw, _) => DashboardUI.Inst.openLeaderboard(EventNames.LeaderBoardWinRatio, raw),
        [EventNames.UserProfile] = (_, d) => OnUserProfile(d),
        [EventNames.UMP] = (_, d) => ProfileUI.Inst?.SaveName(d),
        [EventNames.ChangeProfile] = (_, _) => OnPictureChanged(),
        [EventNames.RemoveBuddy] = (_, _) => ShowToastMsg("Remove buddy from your friends list succesfully!", 2),
        [EventNames.AddBuddy] = (_, _) => ShowToastMsg("Buddy request sent succesfully!", 2),
        [EventNames.UserLogout] = (_, _) => OnUserLogout(),
    };

    private static void RouteBuddies(JsonNode? raw)
    {
        if (BuddiesUI.Inst != null)
            BuddiesUI.Inst.InitList(raw);
        else
            DashboardUI.Inst.OpenBuddiesUI(raw);
    }

    // The answer is an array: both the open panel and a new one get the array itself.
    private static void RouteInvite(JsonNode? raw)
    {
        if (InviteUI.Inst != null)
            InviteUI.Inst.InitData(raw);
        else
            TableEvents.OnOpenInviteFriends(raw);
    }

    private void OnUserProfile(JsonObject data)
    {
        if (ProfileUI.Inst == null)
        {
            Node? parent = _gameState switch
            {
                UIState.LudoPlay => TableScreen,
                UIState.Dashboard => DashboardUI.Inst.Node,
                _ => null,
            };
            if (parent == null)
                return;
            ProfileUI.Create(parent);
        }
        ProfileUI.Inst?.Init(data);
    }

    /// <summary>The table screen's node, registered by the table subsystem when it builds its screen.</summary>
    public Node? TableScreen { get; set; }

    private void OnUserLogout()
    {
        ShowToastMsg("Logout Successfully!", 2);
        if (session == GameSession.gmail)
            GoogleLoginManager.Inst.OnSignOut();
        else if (session == GameSession.fb)
            FacebookLoginManager.Inst.FacebookLogOut();

        Settings.DeleteAll();
        Settings.SetInt("session", 0);
        // The identifier stands for the device, not the session: a guest who signs in again is the same guest.
        Settings.SetString(DeviceIdKey, deviceUniqueIdentifier);
        Settings.Flush();
        OpenScreenUI("LoginUI");
    }

    /// <summary>The login response: fills the session and goes to the dashboard or back to the table.</summary>
    private void OnLoginResponse(JsonObject data)
    {
        isSocketDisconnect = false;
        onceTry = false;
        isReloginCalled = false;

        LoginMessage login = LoginMessage.Read(data);
        myProfile._id = login.Id;
        myProfile.fid = login.FacebookId;
        myProfile.gid = login.GoogleId;
        myProfile.userName = login.UserName;
        myProfile.firstName = login.FirstName;
        myProfile.lastName = login.LastName;
        myProfile.profileUrl = login.Picture;
        myProfile.country = login.Region;

        // A kind the client does not know still signed in: keep it as a guest, and store what
        // the next start can read back.
        session = ParseSession(login.Kind) ?? GameSession.guest;
        Settings.SetString("session", session.ToString());

        myProfile.chips = login.Chips;
        myProfile.bonuschips = login.BonusChips;
        Settings.Flush();

        OnUpdateUserData();

        if (notificationData != null && PushNotice.Read(notificationData) is { IsRefund: true } refund)
        {
            OpenAlert("ALERT", refund.Message, 0);
            notificationData = null;
        }

        if (_gameState != UIState.LudoPlay)
            LoginUI.Inst.LoadSuccessDashboard();

        if (login.TableId is { } tbid)
        {
            if (tbid.Length > 0)
            {
                Preloader.Inst.EnablePreloader("", 10);
                SocketHandler_OnSocketEmit(EventNames.RJT, RejoinRequest.ToJson(myProfile._id, tbid));
            }
            else if (_gameState != UIState.Dashboard)
            {
                LoginUI.Inst.LoadSuccessDashboard();
            }
        }
    }

    /// <summary>Creates an alert under the main screen area with the given buttons shown.</summary>
    public AlertUI OpenAlert(string title, string msg, params int[] buttons) => OpenAlert(mainScreen, title, msg, buttons);

    /// <summary>Creates an alert under <paramref name="parent"/> with the given buttons shown.</summary>
    public AlertUI OpenAlert(Node parent, string title, string msg, params int[] buttons)
    {
        AlertUI alert = AlertUI.Create(parent);
        alert.InitAlert(title, msg);
        foreach (int index in buttons)
            alert.btnList[index].Node.SetActive(true);
        return alert;
    }

    /// <summary>Stores the sound, vibration and notification switches (background and exit).</summary>
    public void SaveData()
    {
        Settings.SetInt("vibrate", isVibrate ? 1 : 0);
        Settings.SetInt("sound", isSound ? 1 : 0);
        Settings.SetInt(NotificationKey, isNotification ? 1 : 0);
        Settings.Flush();
    }

    // ---- connection ----

    /// <summary>The device reports a network connection.</summary>
    public bool internetAvail => _platform.Device.InternetReachable;

    /// <summary>The connectivity probe: a second opinion on whether the internet answers.</summary>
    public IEnumerator<Wait> checkInternetConnection()
    {
        isReachable = internetAvail;
        Uri? probe = Uri.TryCreate(_internetCheckUrl, UriKind.Absolute, out Uri? u) ? u : null;
        if (probe is null)
            Log("connectivity probe address is not usable; trusting the device's network report");
        while (true)
        {
            if (probe is null)
            {
                isReachable = internetAvail;
            }
            else
            {
                Task<HttpReply> request = _platform.Http.GetAsync(probe);
                yield return Wait.Until(() => request.IsCompleted);
                isReachable = request.IsCompletedSuccessfully && request.Result.Ok;
            }
            yield return Wait.RealSeconds(isReachable ? 3 : 1);
        }
    }
}
