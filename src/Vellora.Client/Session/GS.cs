using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;
using Vellora.Protocol;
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

    /// <summary>Sound effects by id: 0 a click, 1 a player record arrives, 2 the local turn begins,
    /// 3 a gift is sent at the table, 4 a chat message arrives.</summary>
    public List<string> _Clips = ["sfx/click", "sfx/join", "sfx/turn", "sfx/gift", "sfx/chat"];
    public const int GiftSfx = 3;
    public const int ChatSfx = 4;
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

    /// <summary>The app has never run on this device before this run.</summary>
    public bool isFirstStart;

    /// <summary>The main screen area: the parent of the top-level screens, alerts and notices.</summary>
    public Node mainScreen = null!;

    private ClientPlatform _platform = null!;
    private ClientLog _log = null!;

    /// <summary>The settings key that keeps the device identifier across a logout's wipe.</summary>
    public const string DeviceIdKey = StoredSettings.DeviceIdKey;

    /// <summary>The settings key of the notification switch; while it is off the login sends no push token.</summary>
    public const string NotificationKey = StoredSettings.NotificationKey;

    internal static readonly string[] FlagCodes =
        ["in", "us", "gb", "de", "fr", "it", "es", "br", "ng", "pk", "bd", "id", "jp", "ca", "ru", "tr"];

    public ClientPlatform Platform => _platform;
    public SettingsStore Settings => _platform.Settings;
    public ClientLog LogSink => _log;

    // The session's collaborators: routing, signing in and out, the stored switches and the
    // connectivity probe. The named operations below are the entry points and hand over.
    public SessionRouter Router { get; }
    public SessionLogin Login { get; }
    public StoredSettings StoredSettings { get; }
    public ConnectivityProbe Probe { get; }

    public GS()
    {
        Router = new SessionRouter(this);
        Login = new SessionLogin(this);
        StoredSettings = new StoredSettings(this);
        Probe = new ConnectivityProbe(this);
    }

    protected override void OnAwake()
    {
        isProfileLocked = true;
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

        StoredSettings.Load();

        platform.Device.KeepScreenAwake(true);

        L_Table = new L_TableDetail();
        myProfile = new UserDetail();

        gameIconPath = platform.Device.PersistentDataPath + "/icon.png";
        gameIcon = GameIcon.Create();
        if (!platform.Device.WriteFile(gameIconPath, PngEncoder.Encode(gameIcon)))
            Log("icon copy could not be written");

        CountrySprite = FlagCodes.Select(code => new Sprite("flag/" + code)).ToList();
        playerProfileList = Enumerable.Range(0, 16).Select(i => new Sprite("avatar/" + i)).ToList();
        ludoplayerInfoList = [];
    }

    /// <summary>The sound switch silences the whole output, so a looping clip stops too and a
    /// clip nobody checked the switch for stays quiet. Also covers an output that arrives late.</summary>
    protected override void Update()
    {
        if (World?.Audio is { } audio && audio.Muted == isSound)
            audio.Muted = !isSound;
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

    /// <summary>Every deciphered server event, routed by name.</summary>
    public void SocketHandler_OnSocketResponse(JsonObject obj) => Router.Route(obj);

    /// <summary>The table screen's node, registered by the table subsystem when it builds its screen.</summary>
    public Node? TableScreen { get; set; }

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
    public void SaveData() => StoredSettings.SaveSwitches();

    // ---- connection ----

    /// <summary>The device reports a network connection.</summary>
    public bool internetAvail => _platform.Device.InternetReachable;

    /// <summary>The connectivity probe: a second opinion on whether the internet answers.</summary>
    public IEnumerator<Wait> checkInternetConnection() => Probe.Run();
}
