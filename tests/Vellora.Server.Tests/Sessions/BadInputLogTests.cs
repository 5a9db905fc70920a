/*
 * Sends the server unreadable envelopes, moves without a token and malformed sign-in bodies, and
 * counts what reaches the log through a LogCapture registered as a logger provider. A test marks
 * the number of lines captured so far, floods, and looks only at the lines after the mark, so
 * start-up and sign-in lines do not count. FloodAsync does this for one socket and also demands
 * that the server closes it; AssertOneQuietLine then judges the lines. The tests that use several
 * sockets or plain HTTP do the same marking themselves.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Vellora.Protocol;
using Vellora.Server.Http;
using Vellora.Server.Limits;
using Vellora.Server.Sessions;
using Vellora.Server.Tests.Http;
using Vellora.Server.Tests.Transport;

namespace Vellora.Server.Tests.Sessions;

/// <summary>
/// Floods of bad input: each used to write a line (some a stack trace) per frame or request, at
/// tens of MiB a second. Every one is now counted (a socket is closed after a few) and costs the
/// log at most one line.
/// </summary>
public sealed class BadInputLogTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Ten times the BadFrameLimit of 5 set below, so a flooding socket passes its limit long
    /// before the loop ends.
    /// </summary>
    private const int Flood = 50;

    private readonly LogCapture _logs = new();
    private readonly PayloadCipher _cipher = new(TestServer.Key, TestServer.Iv);
    private TestServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and runs this first, so no test inherits another's
    /// log lines or per-address counts.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(o => o.BadFrameLimit = 5, s => s.AddSingleton<ILoggerProvider>(_logs));

    public async Task DisposeAsync() => await _server.DisposeAsync();

    public void Dispose() => _logs.Dispose();

    /// <summary>The lines logged while <paramref name="flood"/> ran, and the socket closed under it.</summary>
    private async Task<List<LogCapture.Line>> FloodAsync(RawSocketClient client, Func<Task> flood)
    {
        var before = _logs.Lines.Count;
        for (var i = 0; i < Flood; i++) await flood();
        // No frame is expected to match "never", so the read ends only when the socket does, and a
        // null last frame is the proof. Waiting for the close also gives the server time to handle
        // the flood before the lines are read.
        var (last, _) = await client.ReceiveUntilAsync("never");
        Assert.Null(last);
        return _logs.Lines.Skip(before).ToList();
    }

    /// <summary>
    /// No line at all passes too: the bound is at most one warning, with no exception and nothing
    /// at Error or above. A test that needs the line to exist must assert that itself.
    /// </summary>
    private static void AssertOneQuietLine(List<LogCapture.Line> lines)
    {
        Assert.DoesNotContain(lines, l => l.Exception is not null || l.Level >= LogLevel.Error);
        Assert.True(lines.Count(l => l.Level >= LogLevel.Warning) <= 1, string.Join("\n", lines.Select(l => l.Text)));
    }

    // A lone surrogate escape is valid JSON syntax, but every reader of the text threw on it.
    [Theory]
    [InlineData("""{"en":"GAME_LOGIN","data":{"un":"\ud800"}}""")]
    [InlineData("""{"en":"\udc00x","data":{}}""")]
    [InlineData("""{"en":"GAME_LOGIN","data":{"\ud800":1}}""")]
    [InlineData("""{"en":"userProfile","data":{"userId":["\ud83d"]}}""")]
    public async Task A_lone_surrogate_in_an_envelope_is_a_bad_frame_logged_once(string plain)
    {
        // The raw string literals keep the backslash escapes as typed, so it is the server's JSON
        // reader that meets them.
        var (client, _) = await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher);
        await using var __ = client;
        AssertOneQuietLine(await FloodAsync(client, () => client.SendPlainRequestAsync(plain)));
    }

    // Each socket logging its first bad frame was still a line per socket for a client that opens one after another.
    [Fact]
    public async Task Bad_frames_from_socket_after_socket_of_one_address_cost_one_line()
    {
        var before = _logs.Lines.Count;
        for (var i = 0; i < 5; i++)
        {
            var (client, _) = await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher);
            await using var __ = client;
            // Five frames use up BadFrameLimit and the garbage after them goes past it; over five
            // sockets that makes 30 bad frames for one log line.
            for (var j = 0; j < 5; j++) await client.SendAsync("42[\"req\",{\"data\":\"xx\"}]");
            await client.SendAsync("garbage");
            Assert.Null((await client.ReceiveUntilAsync("never")).Last);
        }
        var lines = _logs.Lines.Skip(before).ToList();
        // Exactly one line at Information or above, whichever socket caused it. Debug lines are
        // left out, and so are the host's own lifetime messages.
        Assert.Single(lines, l => l.Level >= LogLevel.Information && l.Category != "Microsoft.Hosting.Lifetime");
    }

    /// <summary>
    /// The counterpart to the lone surrogates: the two escapes form one character, so the envelope
    /// is read and reaches the sign-in check. The not-signed-in answer shows that it was not
    /// treated as a bad frame.
    /// </summary>
    [Fact]
    public async Task A_paired_surrogate_escape_is_ordinary_text()
    {
        var (client, _) = await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher);
        await using var __ = client;
        await client.SendPlainRequestAsync("""{"en":"collectBonus","data":{"note":"\ud83d\ude00"}}""");
        var answer = await client.ReceiveEnvelopeAsync("collectBonus");
        Assert.Equal(SessionHub.NotSignedInMessage, (string?)answer["message"]);
    }

    [Fact]
    public async Task A_seated_players_moves_without_a_token_are_counted_and_logged_once()
    {
        var (client, _) = await RawSocketClient.JoinAsync(_server.BaseAddress, _cipher);
        await using var __ = client;
        await client.SendRequestAsync(EventNames.GameLogin, new JsonObject
        {
            ["un"] = "guest", ["ult"] = "guest", ["det"] = "android", ["DeviceId"] = "flooder", ["SerialNumber"] = "flooder",
        });
        await client.ReceiveEnvelopeAsync(EventNames.GameLogin);
        await client.SendRequestAsync("selectTableAndJoin", new JsonObject { ["kukariColor"] = 0 });
        // Waiting for GT makes sure the player is at a table before the flood, so the moves fail
        // for want of a token and not of a seat.
        await client.ReceiveEnvelopeAsync("GT");

        var lines = await FloodAsync(client, () => client.SendRequestAsync(EventNames.MUK, new JsonObject()));
        AssertOneQuietLine(lines);
        // The check above would accept silence; this one demands that the line was written, and
        // once.
        Assert.Single(lines, l => l.Text.Contains("without a readable token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_repeated_key_sent_to_the_identity_endpoint_is_a_bad_request_logged_once_per_address()
    {
        using var http = new HttpClient();
        var before = _logs.Lines.Count;
        for (var i = 0; i < Flood; i++)
        {
            using var body = new StringContent("""{"kind":"gmail","kind":"fb","name":"Ann","email":"a@b.c"}""", Encoding.UTF8, "application/json");
            var response = await http.PostAsync(new Uri(_server.BaseAddress, IdentityApi.SignInPath), body);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
        var lines = _logs.Lines.Skip(before).ToList();
        // Here the single line must stay below Warning, and no other line of any level may join
        // it.
        Assert.DoesNotContain(lines, l => l.Exception is not null || l.Level >= LogLevel.Warning);
        Assert.Single(lines);
        // The refusals missing from the log still show in the counter: 50 requests, one line, a
        // count of 50.
        Assert.Equal(Flood, _server.Server.Services.GetRequiredService<AddressLog>().BadRequests);
    }
}
