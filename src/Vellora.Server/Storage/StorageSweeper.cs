using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Push;

namespace Vellora.Server.Storage;

/// <summary>
/// Deletes, now and then, the rows outside input made that nobody needs any more: rewarded views
/// past their claim, push messages and devices long unfetched, guests that never played, sign-in
/// accounts long unused that never reached the game.
/// </summary>
public sealed class StorageSweeper : BackgroundService
{
    private readonly IAccountStore _accounts;
    private readonly IPushMailbox _push;
    private readonly ICredentialStore _credentials;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<StorageSweeper> _logger;

    public StorageSweeper(IAccountStore accounts, IPushMailbox push, ICredentialStore credentials, ServerOptions options, TimeProvider time,
        ILogger<StorageSweeper> logger)
    {
        _credentials = credentials;
        _accounts = accounts;
        _push = push;
        _options = options;
        _time = time;
        _logger = logger;
    }

    /// <summary>One sweep; returns how many rows went.</summary>
    public async Task<int> SweepAsync()
    {
        var now = _time.GetUtcNow();
        // A view can be ended up to its lifetime after it started, and claimed up to a lifetime after that.
        var views = now - 2 * TimeSpan.FromSeconds(_options.RewardedViewLifetimeSeconds);
        var unused = now - TimeSpan.FromSeconds(_options.UnusedGuestKeepSeconds);
        var removed = await _accounts.SweepAsync(views, unused);
        removed += await _credentials.SweepAsync(unused);
        removed += await _push.SweepAsync(now - TimeSpan.FromSeconds(_options.PushMessageKeepSeconds),
            now - TimeSpan.FromSeconds(_options.PushDeviceKeepSeconds));
        if (removed > 0) _logger.LogInformation("Swept {Count} stale rows", removed);
        return removed;
    }

    // Made when the service starts, not on the thread that runs it: the clock counts from the start.
    private PeriodicTimer? _timer;

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        _timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, _options.StorageSweepSeconds)), _time);
        return base.StartAsync(cancellationToken);
    }

    public override void Dispose()
    {
        _timer?.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var timer = _timer!;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync();
                }
                catch (System.Data.Common.DbException e)
                {
                    _logger.LogWarning(e, "The sweep of stale rows failed; it runs again later");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
