/*
 * Checks that the request names, their levels and the handler tables agree with each other, and
 * that a bad registration throws while the table is being built. The handler tables come from a
 * started server for the session and lobby levels and from a static member for the table level.
 * The last test covers the gate that thins out log lines about dropped requests, with times passed
 * in instead of a clock.
 */
using Microsoft.Extensions.DependencyInjection;
using Vellora.Protocol;
using Vellora.Server.Dispatch;
using Vellora.Server.Game;
using Vellora.Server.Sessions;
using Vellora.Server.Transport;
using Vellora.Server.Tests.Game.Fakes;
using Vellora.Server.Tests.Http;

namespace Vellora.Server.Tests.Dispatch;

public class RequestTableTests
{
    [Fact]
    public void Every_request_a_client_sends_has_one_level_and_nothing_else_does()
    {
        Assert.Equal(EventNames.Outgoing.Order(), RequestLevels.All.Order());
        // Names that only the server sends must have no level, or a client could send them as
        // requests.
        Assert.All(EventNames.Incoming.Except(EventNames.Outgoing), n => Assert.Null(RequestLevels.Of(n)));
    }

    [Fact]
    public async Task Each_level_serves_only_its_own_requests_and_none_twice()
    {
        await using var server = await TestServer.StartAsync();
        // The casts reach the concrete classes, which expose the tables that were filled when the
        // server started.
        var hub = (SessionHub)server.Server.Services.GetRequiredService<ISocketEventHandler>();
        var lobby = ((GameService)server.Server.Services.GetRequiredService<IGameService>()).Requests;
        var tables = new[] { (hub.Requests.Level, hub.Requests.Names), (lobby.Level, lobby.Names), (TableRequests.Handlers.Level, TableRequests.Handlers.Names) };

        foreach (var (level, names) in tables) Assert.All(names, n => Assert.Equal(level, RequestLevels.Of(n)));
        // Distinct runs over the three tables together, so a name served at two levels fails as
        // well as one listed twice.
        var served = tables.SelectMany(t => t.Names).ToList();
        Assert.Equal(served.Count, served.Distinct().Count());
    }

    [Theory]
    [InlineData(EventNames.RC, "served at the Table level")]
    [InlineData("noSuchRequest", "is not a request")]
    [InlineData(EventNames.GT, "is not a request")]
    [InlineData(EventNames.BuddyList, "has a handler already")]
    public void A_registration_at_the_wrong_level_or_twice_fails_at_start(string en, string why)
    {
        // BuddyList is registered here so that the last row meets a duplicate. The other rows fail
        // on their level: RC belongs to Table, and GT and the made-up name have none.
        var table = new RequestTable<Action>(RequestLevel.Session).On(EventNames.BuddyList, () => { });
        Assert.Contains(why, Assert.Throws<InvalidOperationException>(() => table.On(en, () => { })).Message);
    }

    [Fact]
    public void Dropped_request_lines_are_one_per_interval_and_count_the_silent_ones()
    {
        var gate = new DropLogGate();
        var t0 = DateTimeOffset.UnixEpoch;
        Assert.True(gate.TryPass(t0, out var silenced));
        Assert.Equal(0, silenced);
        // Tries from 1 to 500 ms all fall inside the interval; the one at exactly t0 + Interval
        // passes and reports those 500. The first pass reports 0 because nothing was silenced
        // before it.
        for (var i = 1; i <= 500; i++) Assert.False(gate.TryPass(t0 + TimeSpan.FromMilliseconds(i), out _));
        Assert.True(gate.TryPass(t0 + DropLogGate.Interval, out silenced));
        Assert.Equal(500, silenced);
    }
}
