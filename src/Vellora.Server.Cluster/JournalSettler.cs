using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellora.Server.Game;
using Vellora.Server.Storage;

namespace Vellora.Server.Cluster;

/// <summary>
/// Pays the rounds this node kept in its settlement journal while PostgreSQL could not be reached:
/// at start (what a node that stopped left behind) and then every few seconds until the journal is
/// empty. The bank takes a round id once, so a round the bank took before the journal heard back,
/// or that a table rebuilt on another node settled meanwhile, pays nobody twice.
/// </summary>
internal sealed class JournalSettler(SettlementJournal journal, IChipBank bank, StakeLedger ledger, ClusterModeOptions options,
    TimeProvider time, ILogger<JournalSettler> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var every = TimeSpan.FromSeconds(options.JournalRetrySeconds);
        do
        {
            if (!File.Exists(journal.Path)) continue;
            try
            {
                var settled = await journal.SettlePendingAsync(bank, log, round => RoundSettlement.ReleaseKept(ledger, round));
                if (settled > 0) log.LogWarning("Settled {Count} rounds kept in the settlement journal {Path}", settled, journal.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogError(e, "The settlement journal {Path} cannot be read or rewritten; it is tried again in {Seconds} s",
                    journal.Path, every.TotalSeconds);
            }
        }
        while (await Wait(every, stoppingToken));
    }

    private async Task<bool> Wait(TimeSpan delay, CancellationToken stoppingToken)
    {
        try
        {
            await Task.Delay(delay, time, stoppingToken);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
