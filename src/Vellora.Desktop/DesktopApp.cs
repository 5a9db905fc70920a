using Vellora.Engine.Input;
using System.Globalization;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Vellora.Client;
using Vellora.Client.Services;
using Vellora.Client.Session;
using Vellora.Desktop.Art;
using Vellora.Desktop.Audio;
using Vellora.Desktop.Diagnostics;
using Vellora.Desktop.Hosting;
using Vellora.Desktop.Input;
using Vellora.Desktop.Platform;
using Vellora.Desktop.Rendering;
using Vellora.Engine;
using Vellora.Server.Hosting;

namespace Vellora.Desktop;

/// <summary>
/// The executable's composition: folders and log, the embedded (or a remote) server, the window
/// with its art, fonts, renderer, input and audio, the client on a world, and the frame loop.
/// </summary>
public sealed class DesktopApp
{
    /// <summary>
    /// A still picture is drawn again after this long, in case the window system lost it (a window
    /// dragged over it without a compositor); a change of focus or size redraws at once. Each
    /// redraw of the whole window costs a software renderer more than a still minute of the rest.
    /// </summary>
    private const double RefreshSeconds = 5.0;

    private readonly DesktopOptions _options;
    private readonly ClientConfig _settings;
    /// <summary>
    /// Volatile because the signal handlers set it from another thread while the frame loop reads
    /// it.
    /// </summary>
    private volatile bool _quit;

    public DesktopApp(DesktopOptions options, ClientConfig settings)
    {
        _options = options;
        _settings = settings;
    }

    private readonly StartWatch _watch = new();

    public int Run()
    {
        // The scripted session plays as a new player in a throw-away profile, disposed last.
        using var profile = _options.ScreenshotDir is not null ? SessionProfile.Create() : null;
        var folders = profile?.Folders ?? XdgFolders.FromEnvironment();
        folders.Create();
        using var log = new FileLog(Path.Combine(folders.Data, "vellora.log"));
        log.Info($"starting; settings in {folders.Config}, data in {folders.Data}");

        var settings = _settings;
        Task<VelloraServer>? serverStart = null;
        try
        {
            if (_options.Server is null)
            {
                var so = EmbeddedServer.Options(folders);
                if (_options.ScreenshotDir is not null || _options.TimeScale != 1) so = EmbeddedServer.Quick(so, _options.TimeScale);
                // The server comes up on the pool while the client is built and the window opens here.
                (so, var baseAddress) = EmbeddedServer.Plan(so);
                settings = ForEmbedded(settings, baseAddress, so);
                serverStart = Task.Run(async () =>
                {
                    var s = await EmbeddedServer.StartAsync(so, log, _options.TimeScale == 1 ? null : new ScaledTime(_options.TimeScale)).ConfigureAwait(false);
                    _watch.Mark("server");
                    log.Info($"embedded server at {s.BaseAddress}");
                    return s;
                });
            }
            else
            {
                settings = settings.ForRemote(_options.Server);
                if (settings.Problem() is { } problem)
                {
                    Console.Error.WriteLine($"vellora: cannot use {_options.Server}: {problem}");
                    return 2;
                }
            }
            if (_options.ScreenshotDir is not null) Directory.CreateDirectory(_options.ScreenshotDir);
            return Play(folders, log, settings, serverStart);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Write("Vellora.Desktop", LogLevel.Error, e.ToString());
            Console.Error.WriteLine($"vellora: {e.Message}");
            return 1;
        }
        finally
        {
            if (serverStart is not null)
            {
                try
                {
                    serverStart.GetAwaiter().GetResult().StopAsync().GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
                {
                    // A server that never came up has nothing to stop; its failure was reported above.
                }
            }
        }
    }

    /// <summary>Points the settings at the embedded server about to start.</summary>
    private static ClientConfig ForEmbedded(ClientConfig settings, Uri baseAddress, ServerOptions server) => settings with
    {
        ConfigAddress = VelloraServer.ConfigAddressAt(baseAddress).ToString(),
        ImageServerBase = VelloraServer.ImageAddressAt(baseAddress).ToString(),
        InternetCheckUrl = VelloraServer.HealthAddressAt(baseAddress).ToString(),
        CipherKey = server.CipherKey ?? "",
        CipherIv = server.CipherIv ?? "",
    };

    private int Play(XdgFolders folders, FileLog log, ClientConfig settings, Task<VelloraServer>? serverStart)
    {
        // Start in parallel: the server is already starting; fontconfig, glyphs, art and sounds go to
        // the pool; the client is built here and then works on a worker (configuration, socket,
        // saved login) while this thread opens the window and uploads fonts and atlas.
        // Quiet before the glyphs are made on the pool, as the window would make it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var assets = StartupAssets.Begin(log.Warn, () => _watch.Mark("art"));

        GameWindow? window = null;
        var embedded = serverStart is not null;
        var clock = Stopwatch.StartNew();
        var logger = log.CreateLogger("Vellora.Client");
        var world = new World(logger);
        world.SetScreenSize(GameWindow.DefaultWidth, GameWindow.DefaultHeight);
        using var httpClient = new HttpClientAdapter();
        var http = new PrefetchHttp(httpClient, serverStart);
        if (Uri.TryCreate(settings.ConfigAddress, UriKind.Absolute, out var configAddress))
            http.Prefetch(configAddress).ContinueWith(_ => _watch.Mark("configuration"), TaskScheduler.Default);
        var socket = new PreconnectSocket(new SocketIoClientAdapter(world.Inbox, log.CreateLogger("Vellora.Socket"),
            maxInboundMessageBytes: settings.MaxInboundMessageBytes));
        if (serverStart is not null && configAddress is not null)
        {
            // The embedded server's socket is where its configuration will say: this host and port.
            var where = new Config { proto = "http", host = configAddress.Host, port = configAddress.Port.ToString(CultureInfo.InvariantCulture) };
            socket.Preconnect(new Uri(where.SocketAddress()), serverStart);
        }
        socket.Opened += () => _watch.Mark("socket open");
        socket.Closed += why => log.Info($"socket closed: {why}");
        socket.Error += why => log.Info($"socket error: {why}");
        // Facebook and Google sign in through our server's identity provider; no Apple here.
        var serverAddress = configAddress ?? new Uri("http://127.0.0.1/");
        var settingsStore = new SettingsStore(Path.Combine(folders.Config, "settings.json"), logger);
        // A Google token kept from before passwords lets this device choose its account's password.
        var identity = new IdentityStandIn(world, http, serverAddress,
            Path.Combine(folders.Data, "facebook-session.json"), log.Info, Raylib.SetClipboardText,
            kind => kind == "gmail" ? settingsStore.GetString(GoogleLoginManager.TokenKey) : "");
        using var push = new PushMailboxClient(http, serverAddress, Path.Combine(folders.Data, "push-token"), log: log.Info);
        var platform = new ClientPlatform
        {
            Socket = socket,
            Http = http,
            Device = new DesktopDevice(folders.Data, embedded, () => _quit = true, () => window?.Shake(), log.Info),
            Settings = settingsStore,
            Facebook = identity,
            Google = identity,
            // House adverts from our server; the second network fills less often, as a backup does.
            PrimaryAds = new HouseAdNetwork(world, http, serverAddress, "house", 0.9, primary: true),
            SecondaryAds = new HouseAdNetwork(world, http, serverAddress, "house-backup", 0.6, primary: false),
            Push = push,
            Analytics = new JsonLinesAnalyticsSink(Path.Combine(folders.Data, "analytics.jsonl"), log: log.Info),
            Picker = new PathPromptFilePicker(world),
            Log = log.Info,
        };
        // The desktop build always talks to its own slot, whatever server that is.
        var config = settings with { Server = ChooseSERVER.Local };
        _ = new ClientApp(world, platform, config);
        _watch.Mark("client");
        var headStart = ClientHeadStart.Begin(world, clock, clock.Elapsed.TotalSeconds);

        double last;
        FontBank fonts;
        SpriteAtlas atlas;
        try
        {
            window = new GameWindow("Vellora");
            _watch.Mark("window");
            (fonts, atlas) = Upload(assets, log.Warn);
        }
        finally
        {
            last = headStart.Join();
        }
        using var windowOwner = window;
        using var fontsOwner = fonts;
        using var atlasOwner = atlas;
        using var renderer = new SceneRenderer(atlas, fonts) { ColourBlindMarks = settings.ColourBlindMarks };
        RaylibAudio? audio = null;

        var pointer = new PointerRouter(renderer.List, world.Focus);
        var keys = new KeyboardRouter(renderer.List, pointer, world.Focus);
        var table = new TableBridge();
        keys.Game = table;
        var scenario = _options.ScreenshotDir is { } dir ? new Scenario.ScreenshotScenario(dir, world, renderer.List, pointer, table, table, log.Info,
            on => world.Display.ColourMarks = on,
            serverStart is null ? null : new Scenario.ScenarioFriend(serverStart), (float)_options.TimeScale, keys) : null;
        var stats = new FrameStats();
        // Unattended play from start to stop; the scripted session drives the game itself.
        var unattended = _options.Autoplay && scenario is null ? new Scenario.UnattendedPlay(world, log.Info) : null;
        if (unattended is not null) world.Clock.TimeScale = (float)_options.TimeScale;

        // Ctrl+C or a polite kill closes the game like its window does.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _quit = true; world.Inbox.Post(static () => { }); });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _quit = true; world.Inbox.Post(static () => { }); });
        var minimized = false;
        bool focused = Raylib.IsWindowFocused();
        var frameStart = 0.0;
        var pacer = new FramePacer(clock, FramePacer.Choose(settings.FrameRate, GameWindow.DisplayRate));
        log.Info($"holding {pacer.Rate} frames a second");
        ulong drawnSignature = 0;
        var drawnAt = double.NegativeInfinity;
        var idle = _options.MeasureIdle ? new IdleMeter() : null;
        // A still screen sleeps until input, a post to the inbox or the world's next timed work;
        // the scripted session keeps the frame rate, as its steps count frames.
        var still = scenario is null ? new StillScreen() : null;
        using var waker = still is null ? null : LoopWaker.ForWindow(log.Info);
        if (waker is not null) world.Inbox.Posted = waker.Wake;
        var napped = 0.0;
        var trimmed = false;
        try
        {
            while (!_quit && !window.CloseRequested)
            {
                // A server that could not start ends the game with its reason, as before the window opened.
                if (serverStart is { IsFaulted: true }) serverStart.GetAwaiter().GetResult();
                var now = clock.Elapsed.TotalSeconds;
                var dt = Math.Min(now - last, 0.1 + napped);
                last = now;
                frameStart = now;
                window.Tick(now);
                var viewport = window.Viewport;
                pointer.UnitsPerPixel = 1f / viewport.Scale;

                PollInput(window, pointer, keys, dt);
                if (Raylib.IsWindowMinimized() != minimized)
                {
                    minimized = !minimized;
                    world.ApplicationPaused(minimized);
                }
                world.SetScreenSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                table.Update(_options.Autoplay);
                world.Step(dt);
                if (audio is not null)
                {
                    audio.Muted = GS.Inst is { isSound: false };
                    audio.Update();
                }
                keys.Refresh();
                scenario?.Update(now);
                unattended?.Update(now);
                if (_options.MeasureStart && GS.Inst is { _gameState: UIState.Login } && _watch.At("guest login") is null)
                {
                    // No saved login yet: make one, so the next start measures the saved-login path.
                    _watch.Mark("guest login");
                    Vellora.Client.Lobby.LoginUI.Inst.GuestLogin();
                }

                // The picture is drawn only when it changed (and once a second regardless, in case
                // the window system lost it); a still screen just polls input.
                var drawStart = clock.Elapsed.TotalSeconds;
                renderer.Time = now;
                renderer.ColourBlindMarks = world.Display.ColourMarks || settings.ColourBlindMarks;
                window.ApplyScale(world.Display.ScalePercent);
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var signature = renderer.Collect(world, viewport, out var moving);
                var exposed = Raylib.IsWindowResized() || (bool)Raylib.IsWindowFocused() != focused;
                focused = Raylib.IsWindowFocused();
                var redraw = moving || exposed || signature != drawnSignature || now - drawnAt >= RefreshSeconds || scenario?.PendingShot is not null;
                if (redraw)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(GameWindow.Letterbox);
                    renderer.DrawCollected();
                    Rlgl.DrawRenderBatchActive();
                    if (scenario?.PendingShot is { } shot)
                    {
                        if (GameWindow.SavePng(shot)) log.Info($"wrote {shot}");
                        else scenario.Fail($"could not write {shot}");
                        if (_options.MeasureMemory) Console.WriteLine(MemoryReport.Line($"at {Path.GetFileName(shot)}"));
                    }
                    Raylib.EndDrawing();
                    drawnSignature = signature;
                    drawnAt = now;
                }
                stats.AddDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - allocated);
                stats.CountFrame(redraw);
                var end = clock.Elapsed.TotalSeconds;
                stats.Add(end - frameStart, end - drawStart);
                _watch.Mark("first frame");
                if (GS.Inst is { _gameState: UIState.Dashboard }) _watch.Mark("signed in");

                // Sound starts once there is a picture.
                if (audio is null)
                {
                    audio = new RaylibAudio(assets.TakeSounds(), log.Warn);
                    world.Audio = audio;
                }

                if (_options.MeasureStart && _watch.At("signed in") is not null)
                {
                    Console.WriteLine(_watch.Summary());
                    break;
                }
                if (idle?.Update(now, GS.Inst is { _gameState: UIState.Dashboard }, stats) is { } idleReport)
                {
                    Console.WriteLine(idleReport);
                    break;
                }
                if (_options.MeasureMemory && scenario is null && MeasureMemory(unattended)) break;
                if (scenario is { Finished: true } || scenario?.Failure is not null) break;
                if (_options.Rounds > 0 && unattended?.Results >= _options.Rounds)
                {
                    if (_options.MeasureMemory) Console.WriteLine(MemoryReport.Line($"after {unattended.Results} rounds"));
                    break;
                }
                var nap = still?.Nap(now, signature, moving || audio is { Busy: true }, Raylib.IsMouseButtonDown(MouseButton.Left),
                    world.SecondsToNextWork(), pacer.Period) ?? 0;
                napped = redraw ? 0 : nap;
                if (napped > 0 && !trimmed)
                {
                    // The first still moment after start: hand the start-up's freed buffers (painted
                    // art, atlas pixels, glyph sheets) back to the system; the collector keeps
                    // freed large-object space committed otherwise.
                    trimmed = true;
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
                if (napped > 0)
                {
                    // Input is polled by the nap itself.
                    waker!.Nap(napped);
                    continue;
                }
                pacer.Wait();
                if (!redraw) Raylib.PollInputEvents();
            }
        }
        finally
        {
            world.Inbox.Posted = null;
            world.ApplicationQuit();
            socket.Dispose();
            audio?.Dispose();
        }

        log.Info(_watch.Summary());
        if (_options.FrameStats) Console.WriteLine(stats.Summary());
        log.Info(stats.Summary());
        // A window or X server gone before the last picture is a failed run, not a finished one.
        if (scenario is { Finished: false, Failure: null })
            scenario.Fail("the window closed before the last picture");
        if (unattended is not null) log.Info($"autoplay: {unattended.Results} rounds played to their result");
        if (scenario?.Failure is { } failure)
        {
            Console.Error.WriteLine($"vellora: screenshot run failed: {failure}");
            return 1;
        }
        if (scenario is not null) Console.WriteLine($"screenshots written to {_options.ScreenshotDir}");
        return 0;
    }

    private bool _memoryLobby, _memoryTable;

    /// <summary>
    /// Prints the memory line on the lobby once it has been still a moment (and ends the game), or
    /// while playing unattended on the first lobby and the first round at a table.
    /// </summary>
    private bool MeasureMemory(Scenario.UnattendedPlay? unattended)
    {
        var gs = GS.Inst;
        if (gs is null) return false;
        if (!_memoryLobby && gs._gameState == UIState.Dashboard && _watch.At("signed in") is { } signedIn
            && (unattended is not null || _watch.Now - signedIn > IdleMeter.SettleSeconds * 1000))
        {
            _memoryLobby = true;
            Console.WriteLine(MemoryReport.Line("on the lobby"));
            return unattended is null;
        }
        if (unattended is not null && !_memoryTable && gs._gameState == UIState.LudoPlay && gs.tableStatus == "RoundStarted")
        {
            _memoryTable = true;
            Console.WriteLine(MemoryReport.Line("at a table"));
        }
        return false;
    }

    /// <summary>
    /// Uploads fonts and atlas in a frame of its own: the pixel buffers it handles die with it,
    /// instead of staying reachable from the long frame loop's stack for the whole game.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (FontBank Fonts, SpriteAtlas Atlas) Upload(StartupAssets assets, Action<string> warn)
    {
        var fonts = new FontBank(assets.TakeGlyphs(), warn);
        _watch.Mark("fonts");
        var atlas = new SpriteAtlas(assets.TakePages());
        _watch.Mark("atlas");
        return (fonts, atlas);
    }

    private static void PollInput(GameWindow window, PointerRouter pointer, KeyboardRouter keys, double dt)
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) pointer.Press(mouse);
        else if (Raylib.IsMouseButtonDown(MouseButton.Left)) pointer.Move(mouse, (float)dt);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) pointer.Up(mouse);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) pointer.Wheel(mouse, wheel);

        if (Raylib.IsKeyPressed(KeyboardKey.F11)) window.ToggleFullscreen();
        var ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if (pointer.Focused is not null)
        {
            for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
                if (!ctrl && cp >= 32 && cp != ' ') keys.Typed(char.ConvertFromUtf32(cp));
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) keys.Paste(Raylib.GetClipboardText_());
        }
        else
        {
            while (Raylib.GetCharPressed() > 0) { }
            for (var n = 1; n <= 4; n++)
                if (Raylib.IsKeyPressed(KeyboardKey.One + n - 1) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + n - 1)) keys.Pick(n);
        }
        foreach (var (code, key) in KeyMap)
            if (Raylib.IsKeyPressed(code) || (Repeats(key) && Raylib.IsKeyPressedRepeat(code))) keys.Press(key, shift);
    }

    private static readonly (KeyboardKey Code, Key Key)[] KeyMap =
    {
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Backspace, Key.Backspace),
    };

    private static bool Repeats(Key key) => key is Key.Tab or Key.Up or Key.Down or Key.Left or Key.Right or Key.PageUp or Key.PageDown or Key.Backspace or Key.Space;
}
