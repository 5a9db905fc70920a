using Vellora.Protocol;

namespace Vellora.Protocol.Tests;

public class MotionTimingsTests
{
    [Theory]
    // hops, captured token's track (-1: none), seconds the server waits before the next turn
    [InlineData(1, -1, 0.12 + 0.2)]               // out of the yard: one hop
    [InlineData(5, -1, 0.6 + 0.2)]                // a 5 walks for 0.6 s
    [InlineData(6, 20, 0.72 + 0.2 + 1.05 + 0.4)]  // caught on 20: back over 21 squares, then into the yard
    public void A_move_lasts_its_hops_and_a_captured_tokens_way_home(int hops, int captured, double seconds) =>
        Assert.Equal(seconds, MotionTimings.MoveSeconds(hops, captured < 0 ? null : captured), 9);
}
