/*
 * Checks that the pair of round id and count of moves played names just one awaited move. The test
 * rolls and moves through the harness, and reads the table's state by posting to the table's own
 * loop.
 */
using Vellora.Server.Game;
using Vellora.Server.Tests.Game.Fakes;

namespace Vellora.Server.Tests.Game;

public class MoveKeyTests
{
    [Fact]
    public async Task A_move_key_fits_only_the_move_the_table_waits_for_so_a_retried_move_is_not_played_twice()
    {
        var h = new TableHarness(null, 6, 6, 6, 6);
        var (a, _) = await h.StartTwoPlayerRoundAsync();
        var table = h.Service.SeatedTable(a.UserId)!;
        Task<T> OnLoop<T>(Func<T> read)
        {
            // Continuations run elsewhere, so the rest of the test does not run inside the table's
            // loop and hold it up.
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            table.Post(() => done.SetResult(read()));
            return done.Task;
        }

        h.Send(a, "RC");
        await a.NextAsync("RD");
        var (round, before) = await OnLoop(() => (table.Money.RoundId, table.MovesPlayed));
        Assert.NotEqual("", round);
        Assert.True(await OnLoop(() => table.IsCurrentMove(round, before)));
        Assert.False(await OnLoop(() => table.IsCurrentMove("another-round", before)));
        Assert.False(await OnLoop(() => table.IsCurrentMove(round, before + 1)));

        // Waiting for the next UTS after this move ensures the table has played it before the
        // count is read again.
        h.Move(a, 0);
        await a.NextAsync("UTS");
        // The key the move was sent with is spent; the next move has the next one.
        Assert.False(await OnLoop(() => table.IsCurrentMove(round, before)));
        Assert.True(await OnLoop(() => table.IsCurrentMove(round, before + 1)));
    }
}
