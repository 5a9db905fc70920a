/*
 * Feeds a signed-in client 300 random messages and then checks that a regular login response still
 * gets through. About one message in four is random bytes in an envelope; the others carry a known
 * event name with random data. RandomValue and RandomObject call each other to build that data,
 * and the depth they pass on ends the recursion. The seed drives each choice, so a failing run can
 * be repeated.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Tests.Harness;
using Vellora.Protocol;

namespace Vellora.Client.Tests.Session;

public sealed class FuzzTests
{
    private static JsonNode? RandomValue(Random random, int depth)
    {
        // Past depth 2 only kinds 0 to 4 can come up, which rules out arrays and objects, so
        // values at depth 3 are plain and the nesting stops there.
        int kind = random.Next(depth > 2 ? 5 : 7);
        return kind switch
        {
            0 => null,
            1 => JsonValue.Create(random.Next(-3, 3) == 0 ? "" : new string((char)random.Next(32, 127), random.Next(0, 12))),
            2 => JsonValue.Create(random.Next(-1000, 100000)),
            3 => JsonValue.Create(random.NextDouble() * 1e12 - 1e6),
            4 => JsonValue.Create(random.Next(2) == 0),
            5 => new JsonArray(Enumerable.Range(0, random.Next(4)).Select(_ => RandomValue(random, depth + 1)).ToArray()),
            _ => RandomObject(random, depth + 1),
        };
    }

    // Field names the handlers read, so that random values land where they are looked for.
    private static readonly string[] Keys =
    [
        "_id", "userName", "pp", "chips", "bonusChips", "ult", "region", "tbid", "si", "seat", "dv", "bonus", "message",
        "status", "en", "data", "tableId", "boot", "pot", "userId", "kukari", "count", "list", "players", "uts", "TCount",
    ];

    private static JsonObject RandomObject(Random random, int depth)
    {
        var obj = new JsonObject();
        // Draws up to five fields; a key drawn twice overwrites its earlier value, so the object
        // may end up smaller.
        for (int i = random.Next(6); i > 0; i--)
            obj[Keys[random.Next(Keys.Length)]] = RandomValue(random, depth);
        return obj;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_events_and_random_bytes_never_end_the_session(int seed)
    {
        using var h = new ClientHarness();
        h.SignInAsGuest();
        var random = new Random(seed);
        for (int i = 0; i < 300; i++)
        {
            if (random.Next(4) == 0)
            {
                var bytes = new byte[random.Next(1, 80)];
                random.NextBytes(bytes);
                // The envelope itself is valid JSON, so the random part is what the base64 text
                // decodes to.
                h.ReceiveRaw(new JsonObject { ["data"] = Convert.ToBase64String(bytes) }.ToJsonString());
            }
            else
            {
                string en = EventNames.Incoming[random.Next(EventNames.Incoming.Count)];
                h.Receive(en, random.Next(3) == 0 ? RandomValue(random, 0) : RandomObject(random, 0));
            }
            h.Step();
        }
        h.RunFor(5);
        // The random events may have left some other name in the profile, so finding "After" shows
        // that this response was handled.
        h.Receive(EventNames.GameLogin, ClientHarness.LoginData("After", 77));
        h.Step();

        Assert.True(h.Socket.Connected);
        Assert.Equal("After", h.GS.myProfile.userName);
        // A failure that only left a log line would pass the checks above, so the log is searched
        // too.
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("callback failed", StringComparison.Ordinal));
        Assert.DoesNotContain(h.LogLines, l => l.StartsWith("dropped \"", StringComparison.Ordinal));
    }
}
