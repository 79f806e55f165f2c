using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// A manual clock that moves only when the code under test waits on it. <see cref="RunAsync{T}"/>
/// lets a piece of work run and, each time the work has armed a one-shot timer (a delay, a time
/// bound) and has no call in flight, moves the clock to the earliest such timer and no further.
/// The wall clock only bounds the whole wait, against a hang.
/// </summary>
public sealed class WaitedClock : FakeTimeProvider
{
    /// <summary>The wall-clock ceiling of a wait: reached only by a hang.</summary>
    public static readonly TimeSpan Ceiling = TimeSpan.FromSeconds(60);

    readonly object _gate = new();
    readonly List<Armed> _armed = [];
    long _activity;

    public WaitedClock() { }

    public WaitedClock(DateTimeOffset start) : base(start) { }

    /// <summary>The calls of the code under test: while one is in flight the clock stays put. Clocks
    /// of one client and server may share one count.</summary>
    public CallCounter Calls { get; init; } = new();

    /// <summary>Bumped by every timer armed, moved, fired or dropped and every call begun or ended.</summary>
    long Activity => Interlocked.Read(ref _activity) + Calls.Activity;

    /// <summary>The due time of the earliest one-shot timer armed on this clock. Periodic timers (a
    /// server's sweeps) run in the background and are never what the code waits on.</summary>
    public DateTimeOffset? NextWait
    {
        get
        {
            lock (_gate)
            {
                DateTimeOffset? next = null;
                foreach (Armed timer in _armed)
                    if (timer.Due is { } due && timer.Period == Timeout.InfiniteTimeSpan && (next is null || due < next)) next = due;
                return next;
            }
        }
    }

    /// <summary>The one-shot timers armed now, for a failure message.</summary>
    public int ArmedWaits
    {
        get { lock (_gate) return _armed.Count(t => t.Due is not null && t.Period == Timeout.InfiniteTimeSpan); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var armed = new Armed(this);
        armed.Inner = base.CreateTimer(s =>
        {
            armed.Fired();
            callback(s);
        }, state, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        lock (_gate) _armed.Add(armed);
        armed.Change(dueTime, period);
        return armed;
    }

    /// <summary>Runs <paramref name="work"/> to its end, moving the clock whenever it waits on it.</summary>
    /// <exception cref="TimeoutException">The work did not end within <see cref="Ceiling"/> of wall time.</exception>
    public async Task<T> RunAsync<T>(Task<T> work, string? what = null)
    {
        await RunAsync((Task)work, what).ConfigureAwait(false);
        return await work.ConfigureAwait(false);
    }

    /// <inheritdoc cref="RunAsync{T}"/>
    public async Task RunAsync(Task work, string? what = null)
    {
        await RunUntilAsync(() => work.IsCompleted, what ?? "the work", work).ConfigureAwait(false);
        await work.ConfigureAwait(false);
    }

    /// <summary>Lets the code under test run until <paramref name="done"/> holds, moving the clock
    /// whenever it waits on it; <paramref name="done"/> is asked again before each move.</summary>
    /// <exception cref="TimeoutException"><paramref name="what"/> did not happen within <see cref="Ceiling"/> of wall time.</exception>
    public async Task RunUntilAsync(Func<bool> done, string what, Task? work = null)
    {
        var wall = Stopwatch.StartNew();
        long seen = -1;
        int quiet = 0;
        while (!done())
        {
            if (wall.Elapsed > Ceiling)
                throw new TimeoutException($"{what} did not happen within {Ceiling.TotalSeconds} s of wall time; "
                    + $"the clock stands at {GetUtcNow():O} with {ArmedWaits} waits armed and {Calls.InFlight} calls in flight.");
            // The code is waiting on the clock once nothing has changed over two looks in a row.
            long activity = Activity;
            quiet = activity == seen && Calls.InFlight == 0 && NextWait is not null ? quiet + 1 : 0;
            seen = activity;
            if (quiet >= 2 && NextWait is { } due && !done())
            {
                if (due > GetUtcNow()) SetUtcNow(due);
                else Advance(TimeSpan.Zero);
                quiet = 0;
                continue;
            }
            Task look = Task.Delay(2);
            await (work is null ? look : Task.WhenAny(work, look)).ConfigureAwait(false);
        }
    }

    void Touch() => Interlocked.Increment(ref _activity);

    sealed class Armed(WaitedClock clock) : ITimer
    {
        public ITimer Inner = null!;
        public DateTimeOffset? Due;
        public TimeSpan Period = Timeout.InfiniteTimeSpan;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            DateTimeOffset now = clock.GetUtcNow();
            lock (clock._gate)
            {
                Due = dueTime == Timeout.InfiniteTimeSpan ? null : now + dueTime;
                Period = period;
            }
            clock.Touch();
            return Inner.Change(dueTime, period);
        }

        public void Fired()
        {
            lock (clock._gate)
                Due = Period == Timeout.InfiniteTimeSpan || Period == TimeSpan.Zero ? null : Due + Period;
            clock.Touch();
        }

        public void Dispose()
        {
            lock (clock._gate)
            {
                Due = null;
                clock._armed.Remove(this);
            }
            clock.Touch();
            Inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>The calls a client has in flight, counted by an interceptor on its connection.</summary>
public sealed class CallCounter
{
    int _inFlight;
    long _activity;

    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Bumped by every call begun or ended.</summary>
    public long Activity => Interlocked.Read(ref _activity);

    /// <summary>Marks a call as in flight until the result is disposed.</summary>
    public IDisposable Begin()
    {
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _activity);
        return new End(this);
    }

    sealed class End(CallCounter counter) : IDisposable
    {
        int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) != 0) return;
            Interlocked.Decrement(ref counter._inFlight);
            Interlocked.Increment(ref counter._activity);
        }
    }
}
