/*
 * Drives the operator's page in a real headless browser against a running test server, while a
 * simulated player stays connected. The steps build on one another: sign in, find the player,
 * credit chips, suspend, lift, and then read the audit list those actions left. After a click the
 * test waits for the page to show the result before it reads anything, because the click returns
 * before the server has answered.
 */
using System.Collections.Concurrent;
using PuppeteerSharp;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Protocol.Messages;
using Vellora.Server.Admin;
using Vellora.Server.Tests.Http;
using Xunit;

namespace Vellora.Server.Tests.Admin;

public sealed class AdminBrowserTests
{
    private const string Secret = "browser-test-secret-0123456789";

    [BrowserFact]
    public async Task An_operator_signs_in_looks_a_player_up_credits_500_with_a_note_and_suspends_and_lifts()
    {
        // The secret set here is the one typed into the page later, and the starting chips are the
        // base for the balances of 1000 and 1500 expected below.
        await using var server = await TestServer.StartAsync(o =>
        {
            o.AdminSecret = Secret;
            o.StartingChips = 1000;
            o.BotFillSeconds = 600;
        });
        // The player must use the server's own key and IV, or neither side could read the other's
        // messages.
        var codec = new EnvelopeCodec(new PayloadCipher(TestServer.Key, TestServer.Iv));
        await using var player = new HeadlessPlayer(codec, new PlayerStats(), "browser-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero)
        {
            KeepPlaying = false,
        };
        // The observer may run on another thread, so the balances go through a blocking collection
        // that the test can wait on. It is attached before the player starts, so that no early
        // message is missed.
        var balances = new BlockingCollection<long>();
        player.Observer = (en, data) => { if (en == EventNames.UC) balances.Add((long)ChipsMessage.Read(data).Chips); };
        await player.StartAsync(server.BaseAddress, TimeSpan.FromSeconds(10));

        await using var browser = await HeadlessChromium.LaunchAsync();
        await using var page = await browser.NewPageAsync();
        // Browser events arrive outside the test's own flow, hence the concurrent queue.
        var problems = new ConcurrentQueue<string>();
        // A policy the page breaks, or a script error, shows in its console.
        page.Console += (_, e) =>
        {
            // The browser asks the server's root for an icon on its own.
            if (e.Message.Type == ConsoleType.Error && e.Message.Location?.URL?.EndsWith("/favicon.ico", StringComparison.Ordinal) != true)
                problems.Enqueue(e.Message.Text + " " + e.Message.Location?.URL);
        };
        page.PageError += (_, e) => problems.Enqueue(e.Message);

        await page.GoToAsync(new Uri(server.BaseAddress, AdminEndpoints.Root).ToString());
        await page.TypeAsync("#secret", Secret);
        await page.ClickAsync("#sign-in-button");
        await page.WaitForSelectorAsync("#console:not(.hidden)");

        await page.TypeAsync("#find-text", player.UserId);
        await page.ClickAsync("#find-button");
        await page.WaitForFunctionAsync($"() => document.querySelector('#player-title').textContent.includes('id {player.UserId}')");
        Assert.Equal("1000", await Fact(page, "Balance"));

        await page.TypeAsync("#chips-amount", "500");
        await page.TypeAsync("#action-note", "make-good for the outage");
        await page.ClickAsync("#chips-move");
        // The ledger may still have no row, and the ?. then gives undefined, so the wait goes on
        // instead of failing.
        await page.WaitForFunctionAsync("() => document.querySelector('#ledger tr td:nth-child(2)')?.textContent === 'operator-credit'");
        Assert.Equal("+500", await page.EvaluateExpressionAsync<string>("document.querySelector('#ledger tr td:nth-child(3)').textContent"));
        Assert.Equal("1500", await Fact(page, "Balance"));
        // The player's own client is told the new balance.
        Assert.True(balances.TryTake(out var seen, TimeSpan.FromSeconds(10)));
        // The collection hands out the oldest balance first, so this also requires that no balance
        // message came before the credit.
        Assert.Equal(1500, seen);

        await page.ClickAsync("#suspend");
        await page.WaitForFunctionAsync("() => document.querySelector('dd[data-fact=\"Suspended\"]').textContent.startsWith('since')");
        await page.ClickAsync("#lift");
        await page.WaitForFunctionAsync("() => document.querySelector('dd[data-fact=\"Suspended\"]').textContent === 'no'");
        var audit = await page.EvaluateExpressionAsync<string[]>(
            "[...document.querySelectorAll('#player-audit tr td:nth-child(2)')].map(td => td.textContent)");
        // Newest first, the reverse of the order in which the actions were taken. Signing in and
        // looking the player up add nothing to this list.
        Assert.Equal(["lift", "suspend", "credit"], audit);
        // Checked last so that it covers the page's errors from the whole run.
        Assert.Empty(problems);
    }

    /// <summary>
    /// Reads the value once without waiting, so the caller must first wait for the page to settle.
    /// </summary>
    private static Task<string> Fact(IPage page, string name) =>
        page.EvaluateExpressionAsync<string>($"document.querySelector('dd[data-fact=\"{name}\"]').textContent");
}
