using Vellora.Client.Lobby;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Client.Social;
using Vellora.Client.Table;
using Vellora.Client.Ui;
using Vellora.Engine;

namespace Vellora.Client;

/// <summary>
/// The composition root: builds the session objects, the managers, the top-level screens and the
/// overlays on a world, with the platform adapters it is given, and sets every single instance.
/// One app per world; building a new app replaces the single instances of the previous one.
/// </summary>
public sealed class ClientApp
{
    public World World { get; }
    public ClientConfig Config { get; }
    public ClientPlatform Platform { get; }
    public ClientLog Log { get; }

    public GS GS { get; }
    public SocketHandler SocketHandler { get; }
    public LoginUI LoginUI { get; }
    public DashboardUI DashboardUI { get; }
    public LPlayUI LPlayUI { get; }
    public Preloader Preloader { get; }
    public NetworkPreloader NetworkPreloader { get; }

    /// <summary>The main screen area: the parent of the top-level screens, alerts and notices.</summary>
    public Node MainScreen { get; }

    /// <summary>Everything drawn over the screens: the indicators, the busy overlay, dialogs and toasts.</summary>
    public Node Overlays { get; }

    public ClientApp(World world, ClientPlatform platform, ClientConfig config)
    {
        World = world;
        Platform = platform;
        Config = config;
        Log = new ClientLog(platform.Log);
        ResetSingleInstances();

        Node canvas = world.Root;
        Node managers = canvas.AddChild("Managers");
        MainScreen = UiKit.Stretch(canvas, "MainScreen");
        Overlays = UiKit.Stretch(canvas, "Overlays");

        Node gsNode = managers.AddChild("GS");
        GS = gsNode.AddComponent<GS>();
        GS.SFX = gsNode.AddComponent<AudioSource>();
        GS.Create(platform, config, Log, MainScreen);

        SocketHandler = managers.AddChild("SocketHandler").AddComponent<SocketHandler>();
        SocketHandler.Create(platform, config);

        managers.AddChild("AdsManager").AddComponent<AdsManager>();
        managers.AddChild("FacebookLoginManager").AddComponent<FacebookLoginManager>();
        managers.AddChild("GoogleLoginManager").AddComponent<GoogleLoginManager>();
        managers.AddChild("AppleSigninManager").AddComponent<AppleSigninManager>();

        LoginUI = LoginLayout.Build(MainScreen);
        DashboardUI = DashboardLayout.Build(MainScreen);
        DashboardUI.Node.LocalScale = System.Numerics.Vector3.Zero;
        LPlayUI = TableScreenBuilder.Build(MainScreen, world.Random);
        GS.TableScreen = LPlayUI.Node;

        NetworkPreloader = NetworkPreloader.Create(Overlays);
        Preloader = Preloader.Create(Overlays, world.Random);
        GS.overlayLayer = UiKit.Stretch(Overlays, "Dialogs");
        ToastHelper.Layer = UiKit.Stretch(Overlays, "Toasts");
        Node console = LogConsole.Create(Overlays, Log).Node;
        console.SetActive(false);
        GS.reporterObj = console;

        world.PauseChanged.Subscribe(OnPause);
        world.Quitting.Subscribe(OnQuit);
    }

    private void OnPause(bool paused)
    {
        if (paused)
            GS.SaveData();
    }

    private void OnQuit()
    {
        GS.SaveData();
        SocketHandler.Close();
    }

    private static void ResetSingleInstances()
    {
        GS.ResetBroadcasts();
        SocketHandler.Reset();
        Preloader.Reset();
        NetworkPreloader.Reset();
        AlertUI.Reset();
        DownloadPopup.Reset();
        LoginUI.Reset();
        DashboardUI.Reset();
        PrivateTableUI.Reset();
        SettingUI.Reset();
        AdsManager.Reset();
        FacebookLoginManager.Reset();
        GoogleLoginManager.Reset();
        AppleSigninManager.Reset();
        BuddiesUI.Reset();
        LeaderboardUI.Reset();
        ProfileUI.Reset();
        InviteUI.Reset();
        ChatUI.Reset();
        ToastHelper.Layer = null;
    }
}
