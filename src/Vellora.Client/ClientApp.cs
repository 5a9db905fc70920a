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
/// overlays on a world, with the platform adapters it is given. Their single instances live in the
/// app's <see cref="Scope"/>: one app per world, and apps side by side in a process do not meet.
/// </summary>
public sealed class ClientApp
{
    public World World { get; }
    public ClientConfig Config { get; }
    public ClientPlatform Platform { get; }
    public ClientLog Log { get; }

    /// <summary>This client's single instances and shared state.</summary>
    public ClientScope Scope { get; }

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
        Config = config;
        // Everything built below registers in this scope; the code that builds the app keeps it
        // current, the world enters it around its frames and the connection around its events.
        Scope = new ClientScope();
        world.Ambient = Scope;
        Scope.MakeCurrent();
        platform = platform with { Socket = new ScopedSocketIo(platform.Socket, Scope) };
        Platform = platform;
        Log = new ClientLog(platform.Log);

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

        AdsManager ads = managers.AddChild("AdsManager").AddComponent<AdsManager>();
        ads._admob_manager = managers.AddChild("AdmobAdManagar").AddComponent<AdmobAdManagar>();
        ads._admob_manager.Attach(platform.PrimaryAds);
        ads._secondary_manager = managers.AddChild("SecondaryAdManager").AddComponent<SecondaryAdManager>();
        ads._secondary_manager.Attach(platform.SecondaryAds);
        ads._interstitialPriority = config.InterstitialPriority;
        ads._rewardPriority = config.RewardPriority;
        managers.AddChild("FacebookLoginManager").AddComponent<FacebookLoginManager>();
        managers.AddChild("GoogleLoginManager").AddComponent<GoogleLoginManager>();
        managers.AddChild("AppleSigninManager").AddComponent<AppleSigninManager>();
        managers.AddChild("FirebaseManager").AddComponent<FirebaseManager>();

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
}
