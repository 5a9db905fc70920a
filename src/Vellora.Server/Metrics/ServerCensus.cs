using Microsoft.Extensions.Hosting;
using Vellora.Server.Game;
using Vellora.Server.Transport;

namespace Vellora.Server.Metrics;

/// <summary>One open table as a gauge or the console sees it.</summary>
public readonly record struct TableCensus(long Stake, int People, int Bots);

/// <summary>
/// What this server holds now (sockets, tables by stake, people seated), read when a gauge is
/// collected or the console asks; nothing is counted on the way. Registered with the meter while the server runs.
/// </summary>
public sealed class ServerCensus(ConnectionRegistry connections, IGameService game) : IHostedService
{
    public int Connections => connections.Count;

    public IReadOnlyList<TableCensus> Tables() => game.Census();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        VelloraMetrics.Observe(this);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        VelloraMetrics.Forget(this);
        return Task.CompletedTask;
    }
}
