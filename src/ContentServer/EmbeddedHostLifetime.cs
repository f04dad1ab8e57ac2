using Microsoft.Extensions.Hosting;

namespace ContentServer;

/// <summary>A host lifetime that leaves process signals to the program that embeds the server.</summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
