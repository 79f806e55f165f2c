namespace Bastionfray.Server.Hosting.Upkeep;

/// <summary>
/// A thread of its own that looks at something every <paramref name="tick"/> until disposed: never one
/// of the pool's, which may all be busy under a load, and a look that takes long (a collection under a
/// busy machine) makes the next wait.
/// </summary>
internal sealed class LookingThread(string name, TimeSpan tick, Action look) : IDisposable
{
    private readonly ManualResetEventSlim _stopping = new();
    private Thread? _thread;

    /// <summary>Whether it has begun looking.</summary>
    public bool Started => _thread is not null;

    public void Start()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public void Dispose()
    {
        _stopping.Set();
        // A look under way ends by itself; the thread is a background one and goes with the process at the latest.
        _thread?.Join(TimeSpan.FromSeconds(5));
    }

    private void Run()
    {
        while (!_stopping.Wait(tick))
            look();
    }
}
