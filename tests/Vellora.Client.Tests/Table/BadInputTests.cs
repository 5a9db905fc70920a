/*
 * Feeds the table events whose JSON parses but whose fields have the wrong type or lie out of
 * range, and checks that play goes on. Events supplies pairs of event name and payload; the theory
 * feeds one pair to a seated table, lets time run, and then plays a normal turn on that same
 * table.
 */
using System.Text.Json.Nodes;
using Vellora.Client.Table;

namespace Vellora.Client.Tests.Table;

public class BadInputTests
{
    /// <summary>
    /// Payloads must parse to JSON objects, because the test calls AsObject on them before the
    /// table sees them; broken JSON would fail in the test itself.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "GT", "{\"pi\":\"x\"}" },
        { "GT", "{\"tst\":\"RoundStarted\",\"pi\":[1,null,\"a\",{\"si\":\"x\"},{\"si\":9}]}" },
        { "GT", "{\"tst\":\"RoundStarted\",\"Timer\":\"soon\",\"tos\":[],\"pi\":[{\"si\":0,\"_id\":\"u1\",\"dvp\":\"junk\"}]}" },
        { "GT", "{\"tst\":\"RoundStarted\",\"pi\":[{\"si\":1,\"s\":\"p\",\"dvp\":[null,{\"a\":1},\"7\",99,3,4]}]}" },
        { "JT", "{\"si\":-3}" },
        { "JT", "{\"si\":7,\"dvp\":[1,2,3,4]}" },
        { "UTS", "{\"nt\":\"x\",\"dvp\":[null,true]}" },
        { "UTS", "{\"nt\":99,\"turnTime\":-5}" },
        { "TUT", "{\"si\":\"a\",\"TCount\":{}}" },
        { "RD", "{\"dv\":\"six\"}" },
        { "RD", "{\"dv\":3.5}" },
        { "MUK", "{\"si\":\"zz\",\"kukari\":{}}" },
        { "MUK", "{\"si\":1,\"kukari\":42}" },
        { "CBV", "{\"s\":\"x\"}" },
        { "CBV", "{\"s\":[null,\"a\",9,{}]}" },
        { "UC", "{\"chips\":\"lots\",\"bonusChips\":[]}" },
        { "leaveTable", "{\"uid\":5}" },
        { "userWinner", "{\"user\":\"x\",\"pi\":3,\"time\":\"later\"}" },
        { "userWinner", "{\"user\":[null],\"pi\":[null,1,{\"_id\":7}]}" },
        { "RTS", "{\"rts\":\"ten\"}" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Malformed_table_events_are_absorbed_and_the_table_goes_on(string en, string data)
    {
        using var t = TableFixture.Create();
        t.SeatAll("RoundStarted");
        t.Step(0.2);

        t.Feed(en, JsonNode.Parse(data)!.AsObject());
        t.Step(2);

        Assert.Empty(t.Failures);
        Assert.DoesNotContain(t.Logs, l => l.StartsWith("dropped", StringComparison.Ordinal));
        // The table still plays: a fresh snapshot and a local turn work as usual.
        t.StartLocalTurn("[10,-1,-1,-1]");
        // The other three tokens need a 6 to leave the yard, so token 0 moves without a tap: 10 +
        // 2 = 12.
        t.Roll(2);
        Assert.Equal(12, t.Mine(0)._pin.pinIndex);
    }
}
