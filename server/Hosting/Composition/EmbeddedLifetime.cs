namespace Bastionfray.Server.Hosting.Composition;

/// <summary>The host's lifetime inside the game or a test: no signal handlers, its owner stops it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
