using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Server.Hosting;
using Vellora.Server.Storage;
using Vellora.Protocol;

namespace Vellora.Server.Http;

/// <summary>
/// Deletes stored pictures that no account names once they are older than the grace period:
/// an upload not followed by <see cref="EventNames.ChangeProfile"/>, or a picture since replaced.
/// </summary>
public sealed class ImageJanitor : BackgroundService
{
    private readonly IImageStore _images;
    private readonly IAccountStore _accounts;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<ImageJanitor> _logger;

    public ImageJanitor(IImageStore images, IAccountStore accounts, ServerOptions options, TimeProvider time, ILogger<ImageJanitor> logger)
    {
        _images = images;
        _accounts = accounts;
        _options = options;
        _time = time;
        _logger = logger;
    }

    /// <summary>One sweep; returns how many pictures went.</summary>
    public async Task<int> SweepAsync()
    {
        var before = _time.GetUtcNow().UtcDateTime - TimeSpan.FromSeconds(Math.Max(0, _options.ImageGraceSeconds));
        var candidates = await _images.NamesOlderThanAsync(before);
        if (candidates.Count == 0) return 0;
        // In cluster mode the accounts are in the shared database, never in this node's file.
        var named = await _accounts.NamedPicturesAsync();
        var deleted = 0;
        foreach (var name in candidates)
            if (!named.Contains(name) && await _images.DeleteAsync(name)) deleted++;
        if (deleted > 0) _logger.LogInformation("Deleted {Count} uploaded pictures no account uses", deleted);
        return deleted;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var period = TimeSpan.FromSeconds(Math.Max(1, _options.ImageSweepSeconds));
        using var timer = new PeriodicTimer(period, _time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await SweepAsync();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException)
                {
                    _logger.LogWarning(e, "The picture sweep failed; it runs again later");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
