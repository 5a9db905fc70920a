using System.Diagnostics;
using System.Text.Json.Nodes;
using Vellora.Client;
using Vellora.Client.Services;
using Vellora.Engine;
using Vellora.Protocol;
using Vellora.Server.Hosting;

namespace Vellora.EndToEnd.Tests.Session;

/// <summary>
/// A headless client with the real socket.io adapter and real HTTP, against a server in this
/// process. Frames are stepped back to back with a fixed delta; the client's clock may run ahead
/// of the wall clock by a bounded factor, so network round trips still fit its timed waits.
/// </summary>
public sealed class HeadlessClient : IDisposable
{
    private const double Frame = 1.0 / 60;
    private const double MaxSpeedUp = 4;

    private readonly HttpClientAdapter _http = new(TimeSpan.FromSeconds(5));
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private readonly string _key;
    private readonly string _iv;

    public World World { get; } = new();
    public RecordingSocket Socket { get; }
    public ClientApp App { get; }
    public List<string> Log { get; } = [];

    /// <summary>Facebook and Google through the server's identity provider, as on the desktop.</summary>
    public IdentityStandIn Identity { get; }

    /// <summary>The house advert networks, when the client was built with them.</summary>
    public HouseAdNetwork? PrimaryAds { get; }
    public HouseAdNetwork? SecondaryAds { get; }

    /// <summary>The push mailbox client, when the client was built with it.</summary>
    public PushMailboxClient? Push { get; }

    public HeadlessClient(Uri configAddress, Uri baseAddress, string key, string iv, string settingsPath, string dataFolder,
        double? primaryAdFill = null, double secondaryAdFill = 0, bool push = false)
    {
        if (push)
            Push = new PushMailboxClient(_http, baseAddress, Path.Combine(dataFolder, "push-token"), TimeSpan.FromMilliseconds(250));
        if (primaryAdFill is { } fill)
        {
            PrimaryAds = new HouseAdNetwork(World, _http, baseAddress, "house", fill, primary: true);
            SecondaryAds = new HouseAdNetwork(World, _http, baseAddress, "house-backup", secondaryAdFill, primary: false);
        }
        _key = key;
        _iv = iv;
        World.CallbackFailed += e => { lock (Log) Log.Add("callback failed: " + e); };
        Socket = new RecordingSocket(new SocketIoClientAdapter(World.Inbox, connectionTimeout: TimeSpan.FromSeconds(3)));
        Identity = new IdentityStandIn(World, _http, baseAddress, Path.Combine(dataFolder, "facebook-session.json"));
        App = new ClientApp(World, new ClientPlatform
        {
            Socket = Socket,
            Http = _http,
            Device = new LoopbackDevice(dataFolder),
            Settings = new SettingsStore(settingsPath),
            Facebook = Identity,
            Google = Identity,
            PrimaryAds = PrimaryAds,
            SecondaryAds = SecondaryAds,
            Push = Push,
            Log = line => { lock (Log) Log.Add(line); },
        }, new ClientConfig
        {
            ConfigAddress = configAddress.ToString(),
            ImageServerBase = new Uri(baseAddress, "images/").ToString(),
            InternetCheckUrl = new Uri(baseAddress, "health").ToString(),
            CipherKey = key,
            CipherIv = iv,
        });
    }

    /// <summary>Steps frames until the condition holds; fails after <paramref name="wallSeconds"/>.</summary>
    public void Drive(Func<bool> condition, double wallSeconds, string what, Action? eachFrame = null)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            if (deadline.Elapsed.TotalSeconds > wallSeconds)
            {
                string tail;
                lock (Log) tail = string.Join("\n", Log.TakeLast(15));
                Assert.Fail($"not within {wallSeconds} s: {what}\n{tail}");
            }
            World.Step(Frame);
            eachFrame?.Invoke();
            while (World.Clock.RealTime > _wall.Elapsed.TotalSeconds * MaxSpeedUp + 1)
                Thread.Sleep(1);
        }
    }

    /// <summary>The data of the requests this client sent with the given event name.</summary>
    public List<JsonObject> SentData(string en)
    {
        var cipher = new PayloadCipher(_key, _iv);
        return Socket.Requests
            .Select(json => JsonNode.Parse(json)?["data"]?.GetValue<string>() is { } text ? JsonNode.Parse(cipher.Decrypt(text)) as JsonObject : null)
            .Where(e => e?["en"]?.GetValue<string>() == en)
            .Select(e => e!["data"] as JsonObject ?? [])
            .ToList();
    }

    /// <summary>The requests this client sent with the given event name.</summary>
    public int CountSent(string en)
    {
        var cipher = new PayloadCipher(_key, _iv);
        return Socket.Requests.Count(json =>
            JsonNode.Parse(json)?["data"]?.GetValue<string>() is { } text
            && JsonNode.Parse(cipher.Decrypt(text))?["en"]?.GetValue<string>() == en);
    }

    public void Dispose()
    {
        World.ApplicationQuit();
        World.Step(Frame);
        Socket.Dispose();
        Push?.Dispose();
        _http.Dispose();
    }
}
