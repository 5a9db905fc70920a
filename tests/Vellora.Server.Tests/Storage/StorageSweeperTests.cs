/*
 * Checks that StorageSweeper works by the clock it is given and removes what has outlived its keep
 * time. The test seeds a guest and a rewarded view, advances the FakeTimeProvider shared by the
 * stores and the sweeper, and waits for SweepSignal to turn a log line into a finished task. Only
 * then does it count rows, since the sweep runs in the background.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;
using Vellora.Server.Hosting;
using Vellora.Server.Push;
using Vellora.Server.Storage;

namespace Vellora.Server.Tests.Storage;

public sealed class StorageSweeperTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vellora-sweep-" + Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero));
    private readonly SqliteDatabase _db;

    public StorageSweeperTests() => _db = new SqliteDatabase(Path.Combine(_folder, "vellora.db"));

    public void Dispose()
    {
        _db.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Signals the first sweep that removed something.</summary>
    private sealed class SweepSignal : ILogger<StorageSweeper>
    {
        /// <summary>
        /// Without this option the waiting test could resume inside the sweeper's own Log call.
        /// </summary>
        public TaskCompletionSource<string> Swept { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The first line logged, at whatever level, becomes the result; TrySetResult ignores later
        /// ones where SetResult would throw.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Swept.TrySetResult(formatter(state, exception));
    }

    private Task<long> RowsAsync(string table) =>
        _db.ReadAsync(c =>
        {
            using var q = c.CreateCommand();
            q.CommandText = $"SELECT COUNT(*) FROM {table};";
            return Convert.ToInt64(q.ExecuteScalar());
        });

    [Fact]
    public async Task The_sweep_runs_on_its_clock_and_takes_stale_views_and_unused_guests()
    {
        // The later advance of two hours is 7200 s, past the 60 s, 3600 s and 600 s set here.
        var options = new ServerOptions { RewardedViewLifetimeSeconds = 60, UnusedGuestKeepSeconds = 3600, StorageSweepSeconds = 600 };
        var accounts = new AccountStore(_db, _time);
        var guest = await accounts.SignInGuestAsync("d-unused", 5000, "1", "in");
        await accounts.StartRewardedViewAsync(guest.UserId, keep: 3);
        var signal = new SweepSignal();
        using var sweeper = new StorageSweeper(accounts, new PushMailbox(_db, new PushTokens("sweeper-secret-0123456789"), options, _time,
            NullLogger<PushMailbox>.Instance), new CredentialStore(_db, _time), options, _time, signal);
        // Must come before the advance: a fake timer counts only time that passes after its
        // creation.
        await sweeper.StartAsync(CancellationToken.None);
        try
        {
            _time.Advance(TimeSpan.FromHours(2));
            // The 30 s are real time, so a sweep that never logs fails the test instead of hanging
            // it.
            Assert.Contains("Swept", await signal.Swept.Task.WaitAsync(TimeSpan.FromSeconds(30)), StringComparison.Ordinal);
            Assert.Equal((0, 0, 0), (await RowsAsync("rewarded_views"), await RowsAsync("users"), await RowsAsync("chip_ledger")));
        }
        finally
        {
            await sweeper.StopAsync(CancellationToken.None);
        }
    }
}
