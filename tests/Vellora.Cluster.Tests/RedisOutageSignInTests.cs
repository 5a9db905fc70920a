/*
 * Checks what a player sees when Redis goes away under a running node. A first sign-in succeeds
 * while Redis is up, then Redis is stopped and a different identity tries the same node. That
 * attempt must fail with GameUnavailableException's player message in under 8 seconds, rather than
 * hang.
 */
using System.Diagnostics;
using Vellora.Cluster.Tests.Postgres;
using Vellora.LoadGen;
using Vellora.Protocol;
using Vellora.Server.Game;
using Xunit.Abstractions;

namespace Vellora.Cluster.Tests;

[Collection("cluster")]
public sealed class RedisOutageSignInTests(ITestOutputHelper output)
{
    [ClusterFact]
    public async Task While_Redis_is_stopped_a_sign_in_is_refused_within_seconds_with_a_clear_message()
    {
        await using var postgres = new PostgresServer();
        await postgres.InitializeAsync();
        var bank = await postgres.CreateDatabaseAsync();
        // Not declared with `await using`, because the test stops Redis midway and the finally
        // block covers an earlier failure.
        var redis = await RedisProcess.StartAsync();
        var folder = Directory.CreateTempSubdirectory("vellora-redis-down-").FullName;
        try
        {
            await using var node = await ServerNode.StartAsync("A", redis.Address, bank, "down-" + Guid.NewGuid().ToString("N")[..8],
                Path.Combine(folder, "a.db"), TestCluster.FastRound());
            var codec = new EnvelopeCodec(new PayloadCipher(ServerNode.Key, ServerNode.Iv));
            var stats = new PlayerStats();
            // Signed in once while Redis runs: the player grain and its record exist.
            await using (var before = new HeadlessPlayer(codec, stats, "down-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero) { KeepPlaying = false })
                await before.StartAsync(node.BaseAddress, TimeSpan.FromSeconds(15));

            await redis.DisposeAsync();
            await using var during = new HeadlessPlayer(codec, stats, "down-" + Guid.NewGuid().ToString("N"), TimeSpan.Zero) { KeepPlaying = false };
            var clock = Stopwatch.StartNew();
            // The 20 seconds allowed here exceed the 8 asserted below, so a slow refusal can still
            // be caught and its time printed.
            var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => during.StartAsync(node.BaseAddress, TimeSpan.FromSeconds(20)));
            output.WriteLine($"refused after {clock.Elapsed.TotalSeconds:F1} s: {refused.Message}");

            Assert.Equal(GameUnavailableException.PlayerMessage, refused.Message);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed}");
        }
        finally
        {
            // On the normal path this is the second call; RedisProcess.DisposeAsync catches the
            // exceptions that a disposed process and a deleted folder raise.
            await redis.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
