using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// An HTTP/2 client that holds a connection open: from its own loopback address it sends the preface
/// and its SETTINGS, acknowledges the server's SETTINGS and answers every PING, as a live client does,
/// and never finishes a call. Idle, it calls nothing; with stalled calls, it opens that many calls and
/// sends only 3 of the 5 bytes of each one's gRPC prefix, opening another whenever the server ends one
/// when told to, or (<see cref="AdvertisedLimit"/>) as many as the server's SETTINGS_MAX_CONCURRENT_STREAMS
/// allows, once it has them, a client that keeps within every limit the server states (it leaves a
/// connection the server sends GOAWAY on); with unread ones, it gives every stream a window of 0 and sends whole calls whose
/// answers it never reads (Echo, or the <see cref="Request"/> it is given: a storage read of an account's, say); resetting, it opens that many streams and resets each at once, batch after
/// batch, until disposed; flooding, it sends that many PING, SETTINGS or WINDOW_UPDATE frames as fast
/// as it can, and holds the connection after. <see cref="Closed"/> ends when the server closes the connection.
/// </summary>
public sealed class HeldConnection : IDisposable
{
    public const string StalledPath = "/nakama.api.Nakama/Echo";

    /// <summary>As many stalled calls as the server allows a connection at once, opened once its settings came.</summary>
    public const int AdvertisedLimit = -1;

    private const ushort MaxConcurrentStreamsSetting = 0x3;

    /// <summary>
    /// What its calls do: stop after 3 bytes of their request, send it whole and never read the answer,
    /// or reset at once; or, for the floods, the frames it sends instead of calls; or, slow, it sends
    /// its preface and SETTINGS one byte a second and calls nothing.
    /// </summary>
    public enum Calls { Stalled, Unread, Reset, Pings, Settings, WindowUpdates, SlowPreface }

    /// <summary>A whole call of its own for unread calls: its path, its request's bytes and its authorization header, if any.</summary>
    public sealed record Request(string Path, byte[] Message, string? Authorization);

    private readonly Socket _socket;
    private readonly string _authority;
    private readonly bool _restall;
    private readonly Calls _calls;
    private readonly Request? _request;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<bool> _taken = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _sending = new(1);
    private readonly HashSet<int> _stalled = [];
    private int _nextStream = 1;
    private int _streamsEnded;
    private int _disposed;
    // What the server's SETTINGS allow at once; HTTP/2 sets no bound until they say one.
    private int _advertised = int.MaxValue;
    private int _answered;

    private readonly bool _heedsGoAway;

    private HeldConnection(Socket socket, string authority, bool restall, Calls calls, Request? request, bool heedsGoAway)
    {
        _socket = socket;
        _authority = authority;
        _restall = restall;
        _calls = calls;
        _request = request;
        _heedsGoAway = heedsGoAway;
        LocalEndPoint = (IPEndPoint)socket.LocalEndPoint!;
        Closed = ReadAsync();
    }

    /// <summary>Where the connection comes from: its address and port, as the server sees them.</summary>
    public IPEndPoint LocalEndPoint { get; }

    /// <summary>Ends once the server has closed the connection (or the client was disposed).</summary>
    public Task Closed { get; }

    /// <summary>True once the server's SETTINGS came, which it sends only once it has taken the connection; false when it closed it first.</summary>
    public Task<bool> Taken => _taken.Task;

    /// <summary>Streams of its stalled calls that the server ended (reset, or answered).</summary>
    public int StreamsEnded => Volatile.Read(ref _streamsEnded);

    /// <summary>The streams the server's SETTINGS allow at once; <see cref="int.MaxValue"/> until they came, or when they name no bound.</summary>
    public int Advertised => Volatile.Read(ref _advertised);

    /// <summary>The server's acknowledgements of its PING and SETTINGS frames, its first SETTINGS' included.</summary>
    public int Answered => Volatile.Read(ref _answered);

    /// <summary>
    /// Connects to "http://HOST:PORT" from <paramref name="from"/> and opens <paramref name="stalledCalls"/>
    /// calls of the kind <paramref name="calls"/> (<see cref="AdvertisedLimit"/>: as many as the server's
    /// settings allow), another for each the server ends when <paramref name="restall"/>;
    /// at once, as a client that has not heard the server's settings, or <paramref name="afterSettings"/>
    /// (always for <see cref="AdvertisedLimit"/>), once it has acknowledged them (false when the server closes it first). Resetting ones go on in
    /// batches of that many until disposed. Unread calls are Echo, or <paramref name="request"/>. A refusal while connecting is a <see cref="SocketException"/>.
    /// </summary>
    public static async Task<HeldConnection> OpenAsync(string address, IPAddress from, CancellationToken cancellationToken, int stalledCalls = 0, bool restall = false,
        bool afterSettings = false, Calls calls = Calls.Stalled, Request? request = null)
    {
        var uri = new Uri(address);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port), cancellationToken);
            // SETTINGS_INITIAL_WINDOW_SIZE 0 for a client that never reads its answers.
            byte[] settings = calls == Calls.Unread ? [0x00, 0x04, 0, 0, 0, 0] : [];
            byte[] preface = [.. Http2Wire.Preface, .. Http2Wire.Frame(Http2Wire.SettingsFrame, 0, 0, settings)];
            if (calls == Calls.SlowPreface)
            {
                var slow = new HeldConnection(socket, uri.Authority, restall, calls, request, heedsGoAway: false);
                _ = slow.TrickleAsync(preface);
                return slow;
            }
            await socket.SendAsync(preface, cancellationToken);
            var connection = new HeldConnection(socket, uri.Authority, restall, calls, request, heedsGoAway: stalledCalls == AdvertisedLimit);
            // A server that reads nothing more would hold its sends: the caller's token ends them too.
            using var stopping = cancellationToken.UnsafeRegister(static c => ((HeldConnection)c!).Stop(), connection);
            if ((afterSettings || stalledCalls == AdvertisedLimit) && !await connection.Taken.WaitAsync(cancellationToken))
                return connection;
            if (stalledCalls == AdvertisedLimit)
                stalledCalls = connection.Advertised == int.MaxValue ? 100 : connection.Advertised;
            if (calls == Calls.Reset)
            {
                _ = connection.ResetAsync(stalledCalls);
                return connection;
            }
            if (calls is Calls.Pings or Calls.Settings or Calls.WindowUpdates)
            {
                _ = connection.FloodAsync(stalledCalls);
                return connection;
            }
            for (int i = 0; i < stalledCalls; i++)
                await connection.StallAsync();
            return connection;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Opens one call and sends 3 of the 5 bytes of its request's prefix, or the whole request of an unread one.</summary>
    private async Task StallAsync()
    {
        byte[] frames;
        await _sending.WaitAsync(_stop.Token);
        try
        {
            int stream = _nextStream;
            _nextStream += 2;
            lock (_stalled)
                _stalled.Add(stream);
            var body = _calls == Calls.Unread
                ? Http2Wire.Frame(Http2Wire.DataFrame, Http2Wire.EndStream, stream, Http2Wire.Message(_request?.Message ?? []))
                : Http2Wire.Frame(Http2Wire.DataFrame, 0, stream, [0, 0, 0]);
            frames = [.. Http2Wire.CallHeaders(stream, _request?.Path ?? StalledPath, _authority, _request?.Authorization), .. body];
            await _socket.SendAsync(frames, _stop.Token);
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Opens <paramref name="batch"/> streams and resets each at once, a batch about every millisecond, until disposed or closed.</summary>
    private async Task ResetAsync(int batch)
    {
        try
        {
            while (!_stop.IsCancellationRequested && !Closed.IsCompleted)
            {
                var frames = new List<byte>();
                await _sending.WaitAsync(_stop.Token);
                try
                {
                    for (int i = 0; i < batch; i++)
                    {
                        int stream = _nextStream;
                        _nextStream += 2;
                        frames.AddRange(Http2Wire.CallHeaders(stream, StalledPath, _authority, null));
                        frames.AddRange(Http2Wire.Frame(Http2Wire.ResetFrame, 0, stream, [0, 0, 0, 0x8]));
                    }
                    await _socket.SendAsync(frames.ToArray(), _stop.Token);
                }
                finally
                {
                    _sending.Release();
                }
                await Task.Delay(1, _stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends <paramref name="bytes"/> one a second, until disposed or closed.</summary>
    private async Task TrickleAsync(byte[] bytes)
    {
        try
        {
            foreach (byte b in bytes)
            {
                if (Closed.IsCompleted)
                    return;
                await SendAsync([b]);
                await Task.Delay(1000, _stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Sends <paramref name="frames"/> frames of its flood, 100 a write, as fast as the connection takes them.</summary>
    private async Task FloodAsync(int frames)
    {
        var frame = _calls switch
        {
            Calls.Pings => Http2Wire.Frame(Http2Wire.PingFrame, 0, 0, [1, 2, 3, 4, 5, 6, 7, 8]),
            Calls.Settings => Http2Wire.Frame(Http2Wire.SettingsFrame, 0, 0, []),
            _ => Http2Wire.Frame(Http2Wire.WindowUpdateFrame, 0, 0, [0, 0, 0, 1]),
        };
        try
        {
            for (int sent = 0; sent < frames && !_stop.IsCancellationRequested && !Closed.IsCompleted; sent += 100)
            {
                int batch = Math.Min(100, frames - sent);
                var bytes = new byte[frame.Length * batch];
                for (int i = 0; i < batch; i++)
                    frame.CopyTo(bytes, i * frame.Length);
                await SendAsync(bytes);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private async Task SendAsync(byte[] frame)
    {
        await _sending.WaitAsync(_stop.Token);
        try
        {
            await _socket.SendAsync(frame, _stop.Token);
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task ReadAsync()
    {
        var header = new byte[9];
        // Servers send small frames to a client that calls nothing; a larger one gets a buffer of its own.
        var payload = new byte[1024];
        try
        {
            await ReadFramesAsync(header, payload);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            _taken.TrySetResult(false);
        }
    }

    private async Task ReadFramesAsync(byte[] header, byte[] payload)
    {
        while (true)
        {
            if (!await FillAsync(header))
                return;
            int length = header[0] << 16 | header[1] << 8 | header[2];
            byte type = header[3], flags = header[4];
            int stream = (header[5] & 0x7F) << 24 | header[6] << 16 | header[7] << 8 | header[8];
            var body = length <= payload.Length ? payload.AsMemory(0, length) : new byte[length];
            if (!await FillAsync(body))
                return;
            if (type is Http2Wire.SettingsFrame or Http2Wire.PingFrame && (flags & Http2Wire.Ack) != 0)
            {
                Interlocked.Increment(ref _answered);
            }
            else if (type == Http2Wire.SettingsFrame && (flags & Http2Wire.Ack) == 0)
            {
                for (int at = 0; at + 6 <= length; at += 6)
                {
                    if (BinaryPrimitives.ReadUInt16BigEndian(body.Span[at..]) == MaxConcurrentStreamsSetting)
                        Volatile.Write(ref _advertised, (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body.Span[(at + 2)..])));
                }
                await SendAsync(Http2Wire.Frame(Http2Wire.SettingsFrame, Http2Wire.Ack, 0, []));
                _taken.TrySetResult(true);
            }
            else if (type == Http2Wire.PingFrame && (flags & Http2Wire.Ack) == 0)
            {
                await SendAsync(Http2Wire.Frame(Http2Wire.PingFrame, Http2Wire.Ack, 0, body.Span));
            }
            else if (type == Http2Wire.GoAwayFrame && _heedsGoAway)
            {
                // A client that keeps within the limits opens no stream more on a connection the server closes, and leaves it.
                return;
            }
            else if (type == Http2Wire.ResetFrame || (type is Http2Wire.HeadersFrame or Http2Wire.DataFrame && (flags & Http2Wire.EndStream) != 0))
            {
                // A stream the server answered may be reset after: it ended once.
                bool ended;
                lock (_stalled)
                    ended = _stalled.Remove(stream);
                if (!ended)
                    continue;
                Interlocked.Increment(ref _streamsEnded);
                if (_restall)
                    await StallAsync();
            }
        }
    }

    /// <summary>False when the connection ended first.</summary>
    private async Task<bool> FillAsync(Memory<byte> buffer)
    {
        for (int read = 0; read < buffer.Length;)
        {
            int got = await _socket.ReceiveAsync(buffer[read..], _stop.Token);
            if (got == 0)
                return false;
            read += got;
        }
        return true;
    }

    private void Stop()
    {
        try
        {
            _stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        _socket.Dispose();
        _stop.Dispose();
    }
}
