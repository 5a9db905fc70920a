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
    private readonly ImageStore _images;
    private readonly SqliteDatabase _db;
    private readonly ServerOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<ImageJanitor> _logger;

    public ImageJanitor(ImageStore images, SqliteDatabase db, ServerOptions options, TimeProvider time, ILogger<ImageJanitor> logger)
    {
        _images = images;
        _db = db;
        _options = options;
        _time = time;
        _logger = logger;
    }

    /// <summary>One sweep; returns how many pictures went.</summary>
    public async Task<int> SweepAsync()
    {
        var before = _time.GetUtcNow().UtcDateTime - TimeSpan.FromSeconds(Math.Max(0, _options.ImageGraceSeconds));
        var candidates = _images.NamesOlderThan(before);
        if (candidates.Count == 0) return 0;
        var named = await _db.ReadAsync(c =>
        {
            using var query = c.CreateCommand();
            query.CommandText = "SELECT DISTINCT picture FROM users WHERE picture LIKE '%.png';";
            using var reader = query.ExecuteReader();
            var set = new HashSet<string>(StringComparer.Ordinal);
            while (reader.Read()) set.Add(reader.GetString(0));
            return set;
        });
        var deleted = candidates.Count(name => !named.Contains(name) && _images.Delete(name));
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
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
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
