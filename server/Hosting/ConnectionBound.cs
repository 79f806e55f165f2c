using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// All connections together, from every address: at most <see cref="Bound"/> at once, which the
/// process's limit of open files sets (less what the database, the log, the runtime and connections
/// on their way in or out take), or a lower <see cref="GameServerOptions.MaxConnections"/>. Each
/// connection holds a descriptor, and a process that runs out of them fails wherever it next opens
/// one. Near the bound the connections idle longest (no call open) are closed first, a batch at a
/// time, so players with calls keep theirs; a connection over the bound while every other is busy is
/// closed as it comes. The first of these in a while is logged at once, then a summary every
/// <see cref="s_summaryPeriod"/> while they go on.
/// </summary>
internal sealed class ConnectionBound : IDisposable
{
    private static readonly TimeSpan s_summaryPeriod = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_closeGrace = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<Tracked, byte> _open = new();
    private readonly Lock _shedding = new();
    private readonly Lock _reporting = new();
    private ITimer? _summary;
    private ILogger? _log;
    private int _count;
    private int _closing;
    private int _shed;
    private int _refused;

    public ConnectionBound(GameServerOptions options)
        : this(Hosting.DescriptorLimit.Current(), Hosting.DescriptorLimit.Open(), options.MaxConnections)
    {
    }

    private ConnectionBound(long descriptorLimit, int openNow, int? setting)
    {
        DescriptorLimit = descriptorLimit;
        Allowed = FromDescriptors(descriptorLimit, openNow);
        Bound = setting is { } set ? Math.Min(set, Allowed) : Allowed;
        if (setting > Allowed)
        {
            Note = string.Create(CultureInfo.InvariantCulture,
                $"MaxConnections {setting} is more than the open-file limit of {descriptorLimit} leaves room for: at most {Allowed} connections at once (raise the limit, ulimit -n or LimitNOFILE, for more)");
        }
    }

    /// <summary>The process's limit of open files.</summary>
    public long DescriptorLimit { get; }

    /// <summary>What the limit of open files leaves for connections.</summary>
    public int Allowed { get; }

    public int Bound { get; }

    /// <summary>Why the setting was not taken as it stands, for the start's log; null when it was.</summary>
    public string? Note { get; }

    /// <summary>Connections open now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Shedding starts this close to the bound and frees as much again, so it runs once a batch of new connections.</summary>
    private int Margin => Math.Max(1, Bound / 16);

    /// <summary>
    /// Connections a limit of open files leaves room for, with <paramref name="openNow"/> open before
    /// the first: besides those, an eighth of the limit and at least 512 are kept for what comes later
    /// (the database's connections and files, the libraries the first calls load, the log, connections
    /// accepted and about to be closed); but the connections get at least a quarter of the limit.
    /// </summary>
    public static int FromDescriptors(long limit, int openNow)
    {
        long reserve = Math.Min(openNow + Math.Max(limit / 8, 512), limit * 3 / 4);
        return (int)Math.Clamp(limit - reserve, 1, int.MaxValue);
    }

    public void Use(WebApplication app)
    {
        _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ConnectionBound>();
        app.Lifetime.ApplicationStopped.Register(Dispose);
    }

    /// <summary>Kestrel's connection step: counts the connection, sheds idle ones near the bound, refuses one over it.</summary>
    public ConnectionDelegate Connections(ConnectionDelegate next) => async connection =>
    {
        int count = Interlocked.Increment(ref _count);
        try
        {
            if (count > Bound - Margin)
                Shed();
            if (count > Bound)
            {
                Interlocked.Increment(ref _refused);
                Report();
                connection.Abort(new ConnectionAbortedException("the server holds as many connections as it may"));
                return;
            }
            var tracked = new Tracked(connection);
            _open.TryAdd(tracked, 0);
            connection.Features.Set(tracked);
            try
            {
                await next(connection);
            }
            finally
            {
                _open.TryRemove(tracked, out _);
                if (tracked.WasClosed)
                    Interlocked.Decrement(ref _closing);
            }
        }
        finally
        {
            Interlocked.Decrement(ref _count);
        }
    };

    /// <summary>The connection's record, for the call step to mark it busy; none outside Kestrel's.</summary>
    public static Tracked? Of(HttpContext context) => context.Features.Get<Tracked>();

    /// <summary>
    /// Closes the connections idle longest, as many as bring the count a margin below the bound, if
    /// that many are idle. One connection sheds at a time; the others meanwhile go on.
    /// </summary>
    private void Shed()
    {
        if (!_shedding.TryEnter())
            return;
        try
        {
            // Those already closing are on their way out: they count until they have gone, but need no second turn.
            int excess = Count - Volatile.Read(ref _closing) - (Bound - 2 * Margin);
            if (excess <= 0)
                return;
            var idle = _open.Keys.Where(c => c.IsIdle).OrderBy(c => c.LastActive).Take(excess).ToList();
            foreach (var connection in idle)
            {
                if (!connection.Close())
                    continue;
                Interlocked.Increment(ref _closing);
                Interlocked.Increment(ref _shed);
            }
            if (idle.Count > 0)
                Report();
        }
        finally
        {
            _shedding.Exit();
        }
    }

    /// <summary>The first shed or refusal after a quiet spell is logged at once; those that follow in a summary a period later.</summary>
    private void Report()
    {
        lock (_reporting)
        {
            if (_summary is not null)
                return;
            _summary = TimeProvider.System.CreateTimer(static s => ((ConnectionBound)s!).Summarise(), this, s_summaryPeriod, s_summaryPeriod);
        }
        _log?.LogWarning("connections at the bound of {Bound} (open-file limit {Limit}): closing those idle longest, and new ones while all are busy",
            Bound, DescriptorLimit);
    }

    private void Summarise()
    {
        int shed = Interlocked.Exchange(ref _shed, 0), refused = Interlocked.Exchange(ref _refused, 0);
        if (shed == 0 && refused == 0)
        {
            lock (_reporting)
            {
                _summary?.Dispose();
                _summary = null;
            }
            return;
        }
        _log?.LogWarning("connections at the bound of {Bound} in the last {Seconds} s: closed {Shed} idle and refused {Refused} new; {Open} open",
            Bound, s_summaryPeriod.TotalSeconds, shed, refused, Count);
    }

    public void Dispose()
    {
        lock (_reporting)
        {
            _summary?.Dispose();
            _summary = null;
        }
    }

    /// <summary>One connection: the calls it has open, and when it last began or ended one (or was opened).</summary>
    internal sealed class Tracked(ConnectionContext connection)
    {
        private int _calls;
        private int _closed;

        public long LastActive { get; private set; } = Environment.TickCount64;

        public bool IsIdle => Volatile.Read(ref _calls) == 0 && !WasClosed;

        public bool WasClosed => Volatile.Read(ref _closed) != 0;

        public void CallBegan()
        {
            Interlocked.Increment(ref _calls);
            LastActive = Environment.TickCount64;
        }

        public void CallEnded()
        {
            LastActive = Environment.TickCount64;
            Interlocked.Decrement(ref _calls);
        }

        /// <summary>
        /// Asks the connection to close as a server going away does (HTTP/2's GOAWAY, after which a
        /// client opens another for its next call); one still open <see cref="s_closeGrace"/> later is cut.
        /// False when it was closed before; the connection's step counts it as closing until it ends.
        /// </summary>
        public bool Close()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0)
                return false;
            try
            {
                connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.RequestClose();
                _ = Task.Delay(s_closeGrace, connection.ConnectionClosed).ContinueWith(static (waited, state) =>
                {
                    if (!waited.IsCanceled)
                        Cut((ConnectionContext)state!);
                }, connection, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
            catch (ObjectDisposedException)
            {
                // It ended meanwhile, which is what was asked.
            }
            return true;
        }

        private static void Cut(ConnectionContext connection)
        {
            try
            {
                connection.Abort(new ConnectionAbortedException("the server holds as many connections as it may, and this one was idle longest"));
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}
