using System.Text.Json.Nodes;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Tests.Fakes;
using Vellora.Engine;
using Vellora.Engine.Platform;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Harness;

/// <summary>
/// A headless client on fakes: a world stepped with fixed deltas, a fake socket, HTTP and device,
/// a settings file of its own, and helpers to speak the wire format in both directions.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const string Key = "0123456789abcdef0123456789abcdef";
    public const string Iv = "fedcba9876543210";
    public const string ConfigUrl = "http://127.0.0.1:9/config";
    public const string ProbeUrl = "http://127.0.0.1:9/health";
    public const string ImageBase = "http://127.0.0.1:9/images/";
    public const double Frame = 0.02;

    private readonly bool _ownsSettingsFile;

    public World World { get; }
    public FakeSocketIo Socket { get; } = new();
    public FakeHttp Http { get; } = new();
    public FakeDevice Device { get; } = new();
    /// <summary>The sign-in services; set one to null before the build for a platform without it.</summary>
    public FakeFacebook? Facebook { get; set; } = new();
    public FakeGoogle? Google { get; set; } = new();
    public FakeApple? Apple { get; set; } = new();
    /// <summary>The two advert networks: the primary serves every kind, the secondary interstitials and videos.</summary>
    public FakeAdNetwork PrimaryAds { get; set; } = new();
    public FakeAdNetwork SecondaryAds { get; set; } = new(servesAll: false);
    public FakePush Push { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakePicker Picker { get; } = new();
    public SettingsStore Settings { get; }
    public string SettingsPath { get; }
    public ClientApp App { get; private set; } = null!;
    public List<string> LogLines { get; } = [];

    public GS GS => App.GS;

    /// <summary>
    /// Builds the client. The configuration endpoint serves <paramref name="config"/> (or a
    /// plain one pointing at the fake server); <paramref name="seed"/> fills the settings first.
    /// </summary>
    public ClientHarness(JsonObject? config = null, Action<SettingsStore>? seed = null, string? settingsPath = null,
        Action<ClientHarness>? beforeBuild = null)
    {
        _ownsSettingsFile = settingsPath is null;
        SettingsPath = settingsPath ?? Path.Combine(Path.GetTempPath(), "vellora-client-tests", Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        Settings = new SettingsStore(SettingsPath);
        seed?.Invoke(Settings);
        World = new World();
        World.CallbackFailed += e => { lock (LogLines) LogLines.Add("callback failed: " + e); };
        Http.Answer(ProbeUrl, HttpReply.Success("ok"));
        ServeConfig(config ?? DefaultConfig());
        beforeBuild?.Invoke(this);
        App = new ClientApp(World, new ClientPlatform
        {
            Socket = Socket,
            Http = Http,
            Device = Device,
            Settings = Settings,
            Facebook = Facebook,
            Google = Google,
            Apple = Apple,
            PrimaryAds = PrimaryAds,
            SecondaryAds = SecondaryAds,
            Push = Push,
            Analytics = Analytics,
            Picker = Picker,
            Log = line => { lock (LogLines) LogLines.Add(line); },
        }, new ClientConfig
        {
            ConfigAddress = ConfigUrl,
            ImageServerBase = ImageBase,
            InternetCheckUrl = ProbeUrl,
            CipherKey = Key,
            CipherIv = Iv,
            AndroidAppLink = "https://store.example/vellora",
            PrivacyPolicyUrl = "https://store.example/privacy",
            MoreGamesUrl = "https://store.example/developer",
            ShareText = "Play Ludo with me!",
        });
    }

    public static JsonObject DefaultConfig() => new()
    {
        ["host"] = "127.0.0.1",
        ["port"] = "9",
        ["proto"] = "http",
        ["FRONTEND_LOG"] = 0,
        ["av"] = 1.0,
        ["avfd"] = false,
        ["maintenance_flag"] = false,
    };

    public static string Encrypt(string plain) => new PayloadCipher(Key, Iv).Encrypt(plain);

    public static string Decrypt(string cipher) => new PayloadCipher(Key, Iv).Decrypt(cipher);

    public void ServeConfig(JsonObject config) => Http.Answer(ConfigUrl, HttpReply.Success(Encrypt(config.ToJsonString())));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public void RunFor(double seconds) => Step((int)Math.Ceiling(seconds / Frame - 1e-9));

    /// <summary>Steps until the condition holds; fails with <paramref name="what"/> after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
                return;
            World.Step(Frame);
        }
        Assert.True(condition(), $"not within {maxSeconds} s of client time: {what}");
    }

    /// <summary>Delivers one server event the way the wire carries it.</summary>
    public void Receive(string en, JsonNode? data, string? status = null, string? message = null)
    {
        var envelope = new JsonObject { ["en"] = en, ["data"] = data ?? new JsonObject() };
        if (status is not null)
            envelope["status"] = status;
        if (message is not null)
            envelope["message"] = message;
        ReceiveRaw(new JsonObject { ["data"] = Encrypt(envelope.ToJsonString()) }.ToJsonString());
    }

    public void ReceiveRaw(string payloadJson) => Socket.Deliver("res", payloadJson);

    /// <summary>Every request sent so far, deciphered.</summary>
    public List<JsonObject> Sent() => Socket.Emitted
        .Where(e => e.Event == "req")
        .Select(e => (JsonObject)JsonNode.Parse(Decrypt(JsonNode.Parse(e.Json)!["data"]!.GetValue<string>()))!)
        .ToList();

    public List<JsonObject> Sent(string en) => Sent().Where(e => e["en"]!.GetValue<string>() == en).ToList();

    /// <summary>Runs the start-up until the socket is connected and the login restore has decided.</summary>
    public void Start()
    {
        RunUntil(() => Socket.Connected, 5, "the socket connects");
        Step(10);
    }

    public static JsonObject LoginData(string name = "Guest42", double chips = 5000, string? ult = "guest") 
    {
        var data = new JsonObject { ["_id"] = "u1", ["userName"] = name, ["pp"] = "3", ["chips"] = chips, ["bonusChips"] = 0 };
        if (ult is not null)
            data["ult"] = ult;
        return data;
    }

    /// <summary>Start-up, a guest login and its answer: the client ends on the dashboard.</summary>
    public void SignInAsGuest()
    {
        Start();
        if (GS._gameState == UIState.Login)
        {
            using var scope = App.Scope.Enter();
            App.LoginUI.OnUIBtnCLick("guest");
        }
        Assert.NotEmpty(Sent(EventNames.GameLogin));
        Receive(EventNames.GameLogin, LoginData());
        Step();
    }

    public void Dispose()
    {
        if (_ownsSettingsFile)
        {
            try { File.Delete(SettingsPath); } catch (IOException) { }
        }
    }
}
