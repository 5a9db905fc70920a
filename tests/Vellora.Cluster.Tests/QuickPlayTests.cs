using System.Text.Json.Nodes;
using Vellora.LoadGen;
using Vellora.Protocol;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

[Collection("cluster")]
public sealed class QuickPlayTests(ITestOutputHelper output)
{
    // Four seats; bots fill a table two seconds after its first human sat down, and its round begins at once.
    private static readonly Dictionary<string, string> BotFilled = TestCluster.FastRound(
        ("max-players-per-table", "4"), ("bot-fill-seconds", "2"), ("log-level", "Information"));

    [ClusterFact]
    public async Task A_bot_filled_table_is_never_offered_again_and_newcomers_on_either_node_are_seated_together()
    {
        await using var cluster = await TestCluster.StartAsync(BotFilled);
        var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
        var stats = new PlayerStats();
        await using var first = new HeadlessPlayer(codec, stats, "qp-1-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        await using var second = new HeadlessPlayer(codec, stats, "qp-2-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        await using var third = new HeadlessPlayer(codec, stats, "qp-3-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero);
        var roundOnFirst = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var tableOfFirst = Seated(first, roundOnFirst);
        var tableOfSecond = Seated(second);
        var tableOfThird = Seated(third);
        try
        {
            await first.StartAsync(cluster.A.BaseAddress, TimeSpan.FromSeconds(15));
            var full = await tableOfFirst.WaitAsync(TimeSpan.FromSeconds(15));
            // Three bots sat down and the round began: the table has no seat left.
            await roundOnFirst.Task.WaitAsync(TimeSpan.FromSeconds(15));

            await second.StartAsync(cluster.B.BaseAddress, TimeSpan.FromSeconds(15));
            var fresh = await tableOfSecond.WaitAsync(TimeSpan.FromSeconds(15));
            await third.StartAsync(cluster.A.BaseAddress, TimeSpan.FromSeconds(15));
            var joined = await tableOfThird.WaitAsync(TimeSpan.FromSeconds(15));

            Assert.NotEqual(full, fresh);
            // As one server seats them: at the fullest table that waits for its round, whichever node they came through.
            Assert.Equal(fresh, joined);
            Assert.Empty(stats.Errors);
        }
        catch
        {
            output.WriteLine("A:\n" + cluster.A.Output + "\nB:\n" + cluster.B.Output);
            output.WriteLine("errors: " + string.Join("; ", stats.Errors.Keys));
            throw;
        }
    }

    /// <summary>The table the player's quick play seats them at; fails on a refusal.</summary>
    private static Task<string> Seated(HeadlessPlayer player, TaskCompletionSource? roundBegan = null)
    {
        var table = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.Observer = (en, data) =>
        {
            if (en == "GT") table.TrySetResult((string?)data["_id"] ?? "");
            if (en == "CBV" && (data["s"] as JsonArray)?.Count == 4) roundBegan?.TrySetResult();
        };
        player.ErrorObserver = (en, message) =>
        {
            if (en == EventNames.SelectTableAndJoin) table.TrySetException(new InvalidOperationException($"quick play refused: {message}"));
        };
        return table.Task;
    }
}
