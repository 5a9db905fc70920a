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
    private const double TargetFrame = 1.0 / 60.0;

    private readonly DesktopOptions _options;
    private volatile bool _quit;

    public DesktopApp(DesktopOptions options) => _options = options;

    public int Run()
    {
        var folders = XdgFolders.FromEnvironment();
        folders.Create();
        using var log = new FileLog(Path.Combine(folders.Data, "vellora.log"));
        log.Info($"starting; settings in {folders.Config}, data in {folders.Data}");

        var settings = ClientSettings.Load(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Environment.GetEnvironmentVariable, log.Warn);
        VelloraServer? server = null;
        try
        {
            if (_options.Server is null)
            {
                var so = EmbeddedServer.Options(folders);
                if (_options.ScreenshotDir is not null) so = EmbeddedServer.Quick(so);
                server = EmbeddedServer.StartAsync(so, log).GetAwaiter().GetResult();
                log.Info($"embedded server at {server.BaseAddress}");
                settings = settings with
                {
                    ConfigAddress = server.ConfigAddress.ToString(),
                    ImageServerBase = server.ImageAddress.ToString(),
                    InternetCheckUrl = new Uri(server.BaseAddress, "health").ToString(),
                    CipherKey = server.CipherKey,
                    CipherIv = server.CipherIv,
                };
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
            return Play(folders, log, settings, server is not null);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.Write("Vellora.Desktop", LogLevel.Error, e.ToString());
            Console.Error.WriteLine($"vellora: {e.Message}");
            return 1;
        }
        finally
        {
            server?.StopAsync().GetAwaiter().GetResult();
        }
    }

    private int Play(XdgFolders folders, FileLog log, ClientSettings settings, bool embedded)
    {
        using var window = new GameWindow("Vellora");
        using var fonts = new FontBank(log.Warn);
        var art = ArtLibrary.PaintAll(WordmarkRenderer.Render(fonts.BoldPath, "Vellora", 220));
        using var atlas = new SpriteAtlas(art);
        using var renderer = new SceneRenderer(atlas, fonts);
        using var audio = new RaylibAudio(log.Warn);

        var logger = log.CreateLogger("Vellora.Client");
        var world = new World(logger) { Audio = audio };
        var pointer = new PointerRouter(renderer.List);
        var keys = new KeyboardRouter(renderer.List, pointer);
        using var http = new HttpClientAdapter();
        var socket = new SocketIoClientAdapter(world.Inbox, log.CreateLogger("Vellora.Socket"));
        socket.Closed += why => log.Info($"socket closed: {why}");
        socket.Error += why => log.Info($"socket error: {why}");
        var platform = new ClientPlatform
        {
            Socket = socket,
            Http = http,
            Device = new DesktopDevice(folders.Data, embedded, () => _quit = true, () => window.Shake(), log.Info),
            Settings = new SettingsStore(Path.Combine(folders.Config, "settings.json"), logger),
            SignIn = new DesktopSignIn(),
            Log = log.Info,
        };
        var config = new ClientConfig
        {
            Server = ChooseSERVER.Local,
            ConfigAddress = settings.ConfigAddress,
            ImageServerBase = settings.ImageServerBase,
            InternetCheckUrl = settings.InternetCheckUrl,
            EncKeyString = settings.CipherKey,
            EncIvString = settings.CipherIv,
            AndroidAppLink = settings.AndroidAppLink,
            PrivacyPolicyUrl = settings.PrivacyPolicyUrl,
            ShareText = settings.ShareText,
        };
        _ = new ClientApp(world, platform, config);
        var table = new TableBridge();
        keys.Game = table;
        var scenario = _options.ScreenshotDir is { } dir ? new Scenario.ScreenshotScenario(dir, world, renderer.List, pointer, table, table, log.Info) : null;
        var stats = new FrameStats();

        // Ctrl+C or a polite kill closes the game like its window does.
        using var sigint = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; _quit = true; });
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; _quit = true; });
        var clock = Stopwatch.StartNew();
        double last = 0;
        var minimized = false;
        var frameStart = 0.0;
        try
        {
            while (!_quit && !window.CloseRequested)
            {
                var now = clock.Elapsed.TotalSeconds;
                var dt = Math.Min(now - last, 0.1);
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
                audio.Muted = GS.Inst is { isSound: false };
                audio.Update();
                pointer.Refresh();
                scenario?.Update(now);

                var drawStart = clock.Elapsed.TotalSeconds;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(GameWindow.Letterbox);
                renderer.Time = now;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(world, viewport);
                stats.AddDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - allocated);
                Rlgl.DrawRenderBatchActive();
                if (scenario?.PendingShot is { } shot)
                {
                    if (GameWindow.SavePng(shot)) log.Info($"wrote {shot}");
                    else scenario.Fail($"could not write {shot}");
                }
                Raylib.EndDrawing();
                var end = clock.Elapsed.TotalSeconds;
                stats.Add(end - frameStart, end - drawStart);

                if (scenario is { Finished: true } || scenario?.Failure is not null) break;
                Pace(clock, frameStart);
            }
        }
        finally
        {
            world.ApplicationQuit();
            socket.Dispose();
        }

        if (_options.FrameStats) Console.WriteLine(stats.Summary());
        log.Info(stats.Summary());
        if (scenario?.Failure is { } failure)
        {
            Console.Error.WriteLine($"vellora: screenshot run failed: {failure}");
            return 1;
        }
        if (scenario is not null) Console.WriteLine($"screenshots written to {_options.ScreenshotDir}");
        return 0;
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
        if (pointer.Focused is not null)
        {
            for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
                if (!ctrl && cp >= 32) keys.Typed(char.ConvertFromUtf32(cp));
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) keys.Backspace();
            if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) keys.Paste(Raylib.GetClipboardText_());
            if (Raylib.IsKeyPressed(KeyboardKey.Tab)) keys.Tab();
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keys.Enter();
            if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys.Back();
            return;
        }
        while (Raylib.GetCharPressed() > 0) { }
        if (Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keys.Enter();
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) keys.Tab();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys.Back();
        for (var n = 1; n <= 4; n++)
            if (Raylib.IsKeyPressed(KeyboardKey.One + n - 1) || Raylib.IsKeyPressed(KeyboardKey.Kp1 + n - 1)) keys.Pick(n);
    }

    /// <summary>Sleeps out the rest of a 60 Hz frame (the window does not wait for vertical sync).</summary>
    private static void Pace(Stopwatch clock, double frameStart)
    {
        var until = frameStart + TargetFrame;
        var left = until - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(50);
    }
}
