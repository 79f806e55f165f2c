namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// The calls in flight and the time each is next looked at, by one timer: a call still in flight at
/// its time is expired, and says when to look at it again, if ever. A call costs a place in a list
/// (no timer and no token of its own); the lists are split by thread so calls on many threads at once
/// seldom meet on one lock. A call is looked at most a tenth of the limit (and at most a second)
/// after its time.
/// </summary>
internal sealed class CallDeadlines : IDisposable
{
    private readonly TimeProvider _clock;
    private readonly long _limitTicks;
    private readonly long _periodTicks;
    private readonly Shard[] _shards;
    private readonly ITimer _sweep;
    private readonly List<CallInFlight> _expired = [];

    public CallDeadlines(TimeSpan limit, TimeProvider clock)
    {
        _clock = clock;
        _limitTicks = (long)(limit.TotalSeconds * clock.TimestampFrequency);
        _shards = new Shard[Math.Max(1, Environment.ProcessorCount)];
        for (int i = 0; i < _shards.Length; i++)
            _shards[i] = new Shard();
        var period = TimeSpan.FromTicks(Math.Clamp(limit.Ticks / 10, TimeSpan.TicksPerMillisecond * 10, TimeSpan.TicksPerSecond));
        _periodTicks = (long)(period.TotalSeconds * clock.TimestampFrequency);
        _sweep = clock.CreateTimer(static state => ((CallDeadlines)state!).Sweep(), this, period, period);
    }

    /// <summary>The clock's ticks in the time limit.</summary>
    public long LimitTicks => _limitTicks;

    /// <summary>The clock's ticks between two sweeps.</summary>
    public long PeriodTicks => _periodTicks;

    public TimeProvider Clock => _clock;

    /// <summary>Looked at first at <paramref name="firstLook"/>, a timestamp of the clock.</summary>
    public void Add(CallInFlight call, long firstLook) => Link(call, firstLook);

    /// <summary>
    /// Looked at again at the next sweep, for a call ended outside one that must be done by then. A call
    /// the sweep holds just now is left to it; one that ends meanwhile is dropped by the next.
    /// </summary>
    public void LookSoon(CallInFlight call)
    {
        if (call.Shard is not { } shard)
            return;
        lock (shard)
        {
            if (call.Shard != shard)
                return;
            Unlink(shard, call);
        }
        Link(call, _clock.GetTimestamp());
    }

    private void Link(CallInFlight call, long deadline)
    {
        call.Deadline = deadline;
        var shard = _shards[Environment.CurrentManagedThreadId % _shards.Length];
        lock (shard)
        {
            call.Shard = shard;
            call.Next = shard.First;
            if (shard.First is not null)
                shard.First.Previous = call;
            shard.First = call;
        }
    }

    /// <summary>Takes a call out when it has ended; once this returns, it is not expired (an expiry under way has finished).</summary>
    public static void Remove(CallInFlight call)
    {
        call.End();
        if (call.Shard is not { } shard)
            return;
        lock (shard)
        {
            if (call.Shard is null)
                return;
            Unlink(shard, call);
        }
    }

    public void Dispose() => _sweep.Dispose();

    private static void Unlink(Shard shard, CallInFlight call)
    {
        if (call.Previous is not null)
            call.Previous.Next = call.Next;
        else
            shard.First = call.Next;
        if (call.Next is not null)
            call.Next.Previous = call.Previous;
        call.Previous = call.Next = null;
        call.Shard = null;
    }

    private void Sweep()
    {
        // One sweep at a time: a sweep that runs long makes the next tick wait.
        if (!Monitor.TryEnter(_expired))
            return;
        try
        {
            long now = _clock.GetTimestamp();
            foreach (var shard in _shards)
            {
                lock (shard)
                {
                    for (var call = shard.First; call is not null;)
                    {
                        var next = call.Next;
                        if (now >= call.Deadline)
                        {
                            Unlink(shard, call);
                            _expired.Add(call);
                        }
                        call = next;
                    }
                }
            }
            foreach (var call in _expired)
            {
                if (!call.TryStartExpiring())
                    continue;
                long next = 0;
                try
                {
                    next = call.Expire(now);
                }
                finally
                {
                    // Linked again before it is in flight again, so a call that ends meanwhile is taken out.
                    if (next != 0)
                        Link(call, next);
                    call.FinishExpiring(next != 0);
                }
            }
        }
        finally
        {
            _expired.Clear();
            Monitor.Exit(_expired);
        }
    }

    internal sealed class Shard
    {
        public CallInFlight? First;
    }

    /// <summary>A call as the deadlines hold it.</summary>
    internal abstract class CallInFlight
    {
        private const int InFlight = 0, Ended = 1, Expiring = 2;

        internal long Deadline;
        internal CallInFlight? Previous;
        internal CallInFlight? Next;
        internal Shard? Shard;
        private int _state;

        /// <summary>Its time came (on the timer's thread, <paramref name="now"/> the clock's timestamp): ends it, or not yet; the timestamp to look at it again, 0 for never.</summary>
        public abstract long Expire(long now);

        internal bool TryStartExpiring() => Interlocked.CompareExchange(ref _state, Expiring, InFlight) == InFlight;

        internal void FinishExpiring(bool again) => Volatile.Write(ref _state, again ? InFlight : Ended);

        /// <summary>Marks the call ended; waits out an expiry already under way, which must not outlive the call.</summary>
        internal void End()
        {
            var spin = new SpinWait();
            while (Interlocked.CompareExchange(ref _state, Ended, InFlight) == Expiring)
                spin.SpinOnce();
        }
    }
}
