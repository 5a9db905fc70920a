using Microsoft.Extensions.Hosting;

namespace Vellora.Server.Hosting;

/// <summary>Host lifetime for an embedded server: leaves Ctrl+C and SIGTERM to the program that hosts it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
