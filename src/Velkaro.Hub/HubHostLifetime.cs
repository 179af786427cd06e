using Microsoft.Extensions.Hosting;

namespace Velkaro.Hub;

/// <summary>
/// The hub lives inside the program and stops when the program says so: unlike the default lifetime it
/// does not take over Ctrl+C or SIGTERM, which belong to the program.
/// </summary>
internal sealed class HubHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
