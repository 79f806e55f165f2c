using System.Globalization;

namespace Bastionfray.Server.Hosting.Upkeep;

/// <summary>
/// What the server's process holds of the machine's memory past what it holds of its own, looked at
/// every <see cref="s_tick"/> by a thread of its own (<see cref="LookingThread"/>): its
/// resident set, which is the collector's heap, what the collector has not given back and the native
/// memory of sockets and threads, less its resident set while its clients held little (its code, its
/// threads, the runtime's reserve), which follows the process while they do: down at once, and up by
/// a sixty-fourth of the difference a look, so what a moment's work left to the collector, which it
/// has not given back, is not taken for the server's own. The memory budget
/// (<see cref="Limits.CallBudget"/>) holds on this, whatever shape the clients' holdings take: what it counts
/// of each connection, stream and request orders who gives way, and admits what is new while this is
/// near the bound. Looked at only where the
/// process is the server's own; an embedded server or one a test hosts shares its process.
/// </summary>
internal sealed class MeasuredMemory : IDisposable
{
    private static readonly TimeSpan s_tick = TimeSpan.FromMilliseconds(100);

    private readonly Func<long> _resident;
    private readonly List<Action<long>> _looked = [];
    private readonly LookingThread _watcher;
    private Func<bool> _quiet = static () => true;
    private long _idle;
    private long _past;

    public MeasuredMemory(Func<long>? resident = null)
    {
        _resident = resident ?? ResidentBytes;
        _watcher = new LookingThread("measured memory", s_tick, Look);
    }

    /// <summary>Bytes the process holds past its own while its clients held little; 0 while they do, or where it is not looked at.</summary>
    public long Past => Interlocked.Read(ref _past);

    /// <summary>What the process held while its clients held little, last time they did.</summary>
    public long Idle => Interlocked.Read(ref _idle);

    /// <summary>Whether the process is looked at.</summary>
    public bool Watching => _watcher.Started;

    /// <summary>Called with <see cref="Past"/> after each look.</summary>
    public void OnLook(Action<long> looked)
    {
        lock (_looked)
            _looked.Add(looked);
    }

    /// <summary>Starts looking, with what says whether the clients hold little now.</summary>
    public void Start(Func<bool> quiet)
    {
        _quiet = quiet;
        Look();
        _watcher.Start();
    }

    public void Dispose() => _watcher.Dispose();

    /// <summary>One look: while the clients hold little, what the process holds is its own.</summary>
    private void Look()
    {
        long resident = _resident();
        if (resident <= 0)
            return;
        long past = 0, idle = Interlocked.Read(ref _idle);
        if (_quiet())
            Interlocked.Exchange(ref _idle, idle == 0 || resident < idle ? resident : idle + (resident - idle) / 64);
        else
            past = Math.Max(0, resident - idle);
        Interlocked.Exchange(ref _past, past);
        Action<long>[] looked;
        lock (_looked)
            looked = [.. _looked];
        foreach (var action in looked)
            action(past);
    }

    /// <summary>The resident set: from /proc where there is one (a line of a few numbers), else as the runtime reports it.</summary>
    private static long ResidentBytes()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // statm: pages of the whole, then resident.
                var fields = File.ReadAllText("/proc/self/statm").Split(' ', 3);
                return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
            }
        }
        return Environment.WorkingSet;
    }
}
