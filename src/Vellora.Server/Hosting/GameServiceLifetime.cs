using Microsoft.Extensions.Hosting;
using Vellora.Server.Game;

namespace Vellora.Server.Hosting;

/// <summary>Starts and stops the game layer with the host when it wants that.</summary>
internal sealed class GameServiceLifetime(IGameService game) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) =>
        game is IHostedService hosted ? hosted.StartAsync(cancellationToken) : Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) =>
        game is IHostedService hosted ? hosted.StopAsync(cancellationToken) : Task.CompletedTask;
}
