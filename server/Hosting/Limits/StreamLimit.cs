using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Limits.Connections;
using Bastionfray.Server.Hosting.Transport;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Kestrel's connection step after TLS: follows the HTTP/2 frames both ways and counts the streams a
/// client has open (opened by its HEADERS, ended by either side's RST_STREAM or the server's
/// END_STREAM). A client that has acknowledged the server's settings and opens more than
/// <see cref="GameServerOptions.MaxStreamsPerConnection"/> at once, or more than
/// <see cref="BeforeSettings"/> before it has, ignores the server's limit, which Kestrel would refuse
/// stream by stream while keeping each stream's records for reuse, many times what a call holds: its
/// input ends before the stream past the limit, which ends the connection, and for a while clients of
/// its kind (<see cref="ClientKind"/>, read from its first frame) open no new one from its address
/// (<see cref="IgnoredLimits.IgnoredStreamLimit"/>): a new connection of an address that waits out a
/// penalty shows its kind before Kestrel takes it, and one of the kind that earned it is refused. A client that heeds the limit
/// is never cut, whatever the timing: a stream counts as ended here no later than Kestrel ends it. So
/// does a client that resets more streams in a second than it may have open, each costing the server
/// a stream's work for none of its answers. A stream opened while its address holds more than its
/// share of a spent memory budget, on a connection that carries no call whose request has arrived and
/// is not spared (one that has carried such a call and keeps within its share,
/// <see cref="TrackedConnection.IsSpared"/>), ends the input before it too, and the connection is cut
/// (<see cref="ConnectionBound.CutPastItsShare"/>), with no wait for its address: what its
/// connections hold stays counted until they have ended, and its new ones are refused meanwhile. Every open stream holds its bytes of the memory budget
/// (<see cref="CallBudget.StreamBytes"/>) until it has ended, whether or not it became a call; and as
/// Kestrel keeps a connection's ended streams for its next ones (up to <see cref="PooledStreams"/>,
/// each for <see cref="PooledMilliseconds"/>), an ended stream holds them on while it is kept so, and
/// a new stream takes the place of one kept: what a connection holds is the most streams it had open
/// at once of late, until it closes. A stream whose call was ended to make room (<see cref="CallBudget"/>)
/// gives its bytes back as it ends, and takes no place among those kept. A client that sends more frames that carry nothing of a call
/// (SETTINGS, PING, PRIORITY, WINDOW_UPDATE, GOAWAY, empty DATA and frames of no known type) than
/// <see cref="GameServerOptions.MaxControlFramesPerSecond"/> allows is cut the same way, and its address
/// waits (<see cref="IgnoredLimits.SentTooManyControlFrames"/>): each costs the server some work, a
/// SETTINGS or PING an answer, and its client nothing (<see cref="ControlFrames"/>).
/// </summary>
internal sealed class StreamLimit(GameServerOptions options, ConnectionBound bound, CallBudget budget)
{
    private const byte DataFrame = 0, HeadersFrame = 1, ResetFrame = 3, SettingsFrame = 4, PushPromiseFrame = 5, PingFrame = 6,
        WindowUpdateFrame = 8, ContinuationFrame = 9;
    private const byte EndStreamFlag = 0x1, AckFlag = 0x1;

    /// <summary>What a client may open before it has the server's settings: the streams clients take to be allowed until they hear otherwise.</summary>
    public const int BeforeSettings = 100;

    /// <summary>Ended streams Kestrel keeps a connection for its next ones, and how long.</summary>
    public const int PooledStreams = 100;
    public const long PooledMilliseconds = 5000;
    private const int PrefaceLength = ClientKind.PrefaceLength;

    /// <summary>How long a connection of an address that waits out a penalty has to show its kind: a client sends its preface and settings as it connects.</summary>
    private static readonly TimeSpan s_showKind = TimeSpan.FromSeconds(2);

    public ConnectionDelegate Connections(ConnectionDelegate next) => async context =>
    {
        if (context.Features.Get<TrackedConnection>() is not { } tracked)
        {
            await next(context);
            return;
        }
        var transport = context.Transport;
        if (bound.Penalties.WaitsOutAPenalty(tracked) && bound.Penalties.RefusesItsKind(tracked, await KindAsync(transport.Input, context.ConnectionClosed)))
        {
            ConnectionBound.Refuse(context, "clients of this kind from this address ignored the server's limits a moment ago");
            return;
        }
        var streams = new OpenStreams(options.MaxStreamsPerConnection, new ControlFrames(options.MaxControlFramesPerSecond), budget, tracked);
        var frames = new Http2FrameReader(PrefaceLength, streams.ClientFrame, (type, first) => tracked.Kind = ClientKind.Of(type, first), ClientKind.WeighedBytes);
        context.Transport = new DuplexPipe(
            new FrameWatchedInput(transport.Input, frames, () =>
            {
                if (streams.PastItsShare)
                    bound.CutPastItsShare(tracked);
                else if (streams.Flooded is { } kind)
                    bound.Penalties.SentTooManyControlFrames(tracked, kind);
                else
                    bound.Penalties.IgnoredStreamLimit(tracked, streams.ResetTooMany);
            }),
            new FrameWatchedOutput(transport.Output, new Http2FrameReader(0, streams.ServerFrame)));
        try
        {
            await next(context);
        }
        finally
        {
            context.Transport = transport;
            streams.Closed();
        }
    };

    /// <summary>The kind of the connection's client, read from its first bytes without taking them; 0 when they do not come in time.</summary>
    private static async Task<long> KindAsync(PipeReader input, CancellationToken closed)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(closed);
        wait.CancelAfter(s_showKind);
        try
        {
            while (true)
            {
                var result = await input.ReadAsync(wait.Token);
                long kind = ClientKind.Read(result.Buffer);
                bool done = kind != 0 || result.IsCompleted || result.IsCanceled;
                // Nothing is taken: Kestrel reads it all again, at once once the kind is known, as nothing more may come before its answer.
                input.AdvanceTo(result.Buffer.Start, done ? result.Buffer.Start : result.Buffer.End);
                if (done)
                    return kind;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionAbortedException or InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The client's open streams, each holding its bytes of the budget; false from a client frame that
    /// opens one past the limit: the server's once the client has acknowledged its settings,
    /// <see cref="BeforeSettings"/> until then (Kestrel refuses those past its own, and a client that
    /// has not heard of it tries them again); or that resets more open streams in a second than that;
    /// or that sends more frames that carry nothing of a call than <paramref name="control"/> allows.
    /// </summary>
    private sealed class OpenStreams(int allowed, ControlFrames control, CallBudget budget, TrackedConnection connection)
    {
        private readonly ClientAddress _address = connection.Address;
        private readonly HashSet<int> _open = [];
        // When each ended stream Kestrel keeps goes, the one kept longest first.
        private readonly List<long> _kept = [];
        private int _lastOpened;
        private bool _acknowledged;
        private bool _closed;
        private long _resetSecond;
        private int _resetsInSecond;

        /// <summary>Whether it was refused for its resets rather than for the streams it opened.</summary>
        public bool ResetTooMany { get; private set; }

        /// <summary>Whether it was refused for a stream its address opened past its share of a spent budget.</summary>
        public bool PastItsShare { get; private set; }

        /// <summary>The kind of frame it was refused for, when it sent more of those that carry nothing of a call than it may; else null.</summary>
        public string? Flooded { get; private set; }

        public bool ClientFrame(byte type, byte flags, int stream, int length)
        {
            if (ControlFrames.KindOf(type, flags, length) is { } kind && !control.Take(type))
            {
                Flooded = kind;
                return false;
            }
            lock (_open)
            {
                Expire();
                if (type == ResetFrame)
                {
                    if (End(stream))
                    {
                        long second = Environment.TickCount64 / 1000;
                        if (second != _resetSecond)
                            (_resetSecond, _resetsInSecond) = (second, 0);
                        if (++_resetsInSecond > allowed)
                        {
                            ResetTooMany = true;
                            return false;
                        }
                    }
                }
                else if (type == SettingsFrame && (flags & AckFlag) != 0)
                {
                    _acknowledged = true;
                }
                else if (type == HeadersFrame && stream > _lastOpened)
                {
                    // Kestrel would take it whole before the call could be refused, and its client opens another at once;
                    // a connection carrying a call whose request has arrived keeps it, and its new calls are refused.
                    if (connection.IsSheddable && !connection.IsSpared() && budget.PastItsShare(_address))
                    {
                        PastItsShare = true;
                        return false;
                    }
                    _lastOpened = stream;
                    control.Owe(1);
                    if (!_closed && _open.Add(stream))
                    {
                        // It takes the place of the ended stream kept last, or holds its own.
                        if (_kept.Count > 0)
                            _kept.RemoveAt(_kept.Count - 1);
                        else
                            budget.Hold(_address, CallBudget.StreamBytes);
                        Held();
                    }
                    return _open.Count <= (_acknowledged ? allowed : Math.Max(allowed, BeforeSettings));
                }
                return true;
            }
        }

        public bool ServerFrame(byte type, byte flags, int stream, int length)
        {
            if (type is DataFrame or HeadersFrame)
                control.Owe(2);
            if (type == ResetFrame || (type is HeadersFrame or DataFrame && (flags & EndStreamFlag) != 0))
            {
                lock (_open)
                {
                    Expire();
                    End(stream);
                }
            }
            return true;
        }

        /// <summary>The connection has ended: its streams with it.</summary>
        public void Closed()
        {
            lock (_open)
            {
                _closed = true;
                budget.Hold(_address, -CallBudget.StreamBytes * (_open.Count + _kept.Count));
                _open.Clear();
                _kept.Clear();
                Held();
            }
        }

        private bool End(int stream)
        {
            if (!_open.Remove(stream))
                return false;
            // One whose call gave way to make room goes; else Kestrel keeps it for the connection's next stream, while it keeps fewer than it may.
            if (connection.TakeGivenWay())
            {
                budget.Hold(_address, -CallBudget.StreamBytes);
                budget.Freed(_address, CallBudget.StreamBytes);
            }
            else if (_kept.Count < PooledStreams)
            {
                _kept.Add(Environment.TickCount64 + PooledMilliseconds);
            }
            else
            {
                budget.Hold(_address, -CallBudget.StreamBytes);
            }
            Held();
            return true;
        }

        /// <summary>The ended streams kept past their time are gone.</summary>
        private void Expire()
        {
            if (_kept.Count == 0 || _kept[0] > Environment.TickCount64)
                return;
            long now = Environment.TickCount64;
            int gone = 0;
            while (gone < _kept.Count && _kept[gone] <= now)
                gone++;
            _kept.RemoveRange(0, gone);
            budget.Hold(_address, -CallBudget.StreamBytes * gone);
            Held();
        }

        private void Held() => connection.Streams = _open.Count + _kept.Count;
    }

    /// <summary>
    /// What a connection's client may send of the frames that carry nothing of a call: SETTINGS, PING,
    /// PRIORITY, WINDOW_UPDATE, GOAWAY, DATA with no bytes that does not end its stream, and frames of no
    /// known type, which the server must read and drop. Every client sends a few (its settings, the
    /// acknowledgement of the server's, a window for the connection, a ping now and then to measure
    /// the line), and a client reading answers sends WINDOW_UPDATEs and pings as they come: each DATA
    /// or HEADERS frame of the server's is owed two of those, and each stream the client opens one.
    /// Beyond what it is owed, it may send <c>perSecond</c> a second, in a burst of
    /// <see cref="BurstSeconds"/> seconds' worth; no client needs more, and each SETTINGS or PING asks
    /// the server for an answer. Read by the connection's one reader; owed by its reader and its writer.
    /// </summary>
    private sealed class ControlFrames(int perSecond)
    {
        /// <summary>The burst a connection may send at once, in seconds of its rate.</summary>
        public const int BurstSeconds = 10;

        private const byte PriorityFrame = 2, GoAwayFrame = 7;

        private readonly long _burst = (long)perSecond * BurstSeconds * 1000;
        // Thousandths of a frame: each millisecond adds perSecond of them.
        private long _allowance = (long)perSecond * BurstSeconds * 1000;
        private long _lastTaken = Environment.TickCount64;
        private long _owed;

        /// <summary>The kind of a frame from the client that carries nothing of a call, as the log names it; null for one that does.</summary>
        public static string? KindOf(byte type, byte flags, int length) => type switch
        {
            DataFrame => length == 0 && (flags & EndStreamFlag) == 0 ? "empty DATA" : null,
            HeadersFrame or ResetFrame or PushPromiseFrame or ContinuationFrame => null,
            SettingsFrame => "SETTINGS",
            PingFrame => "PING",
            PriorityFrame => "PRIORITY",
            WindowUpdateFrame => "WINDOW_UPDATE",
            GoAwayFrame => "GOAWAY",
            _ => "of no known type",
        };

        /// <summary>The server sent frames its client may answer with as many WINDOW_UPDATEs or pings.</summary>
        public void Owe(int frames) => Interlocked.Add(ref _owed, frames);

        /// <summary>One such frame of <paramref name="type"/> came; false when it is one more than the client may send.</summary>
        public bool Take(byte type)
        {
            // Only the reader takes what is owed, so what it reads is there to take.
            if (type is WindowUpdateFrame or PingFrame && Volatile.Read(ref _owed) > 0)
            {
                Interlocked.Decrement(ref _owed);
                return true;
            }
            long now = Environment.TickCount64;
            _allowance = Math.Min(_burst, _allowance + (now - _lastTaken) * perSecond);
            _lastTaken = now;
            if (_allowance < 1000)
                return false;
            _allowance -= 1000;
            return true;
        }
    }
}
