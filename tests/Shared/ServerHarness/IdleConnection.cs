using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// An HTTP/2 client that holds a connection open and never calls: from its own loopback address it
/// sends the preface and its SETTINGS, acknowledges the server's SETTINGS and answers every PING, as
/// a live but idle client does. <see cref="Closed"/> ends when the server closes the connection.
/// </summary>
public sealed class IdleConnection : IDisposable
{
    private const byte SettingsFrame = 4;
    private const byte PingFrame = 6;
    private const byte Ack = 1;

    private readonly Socket _socket;
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<bool> _taken = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private IdleConnection(Socket socket)
    {
        _socket = socket;
        Closed = ReadAsync();
    }

    /// <summary>Ends once the server has closed the connection (or the client was disposed).</summary>
    public Task Closed { get; }

    /// <summary>True once the server's SETTINGS came, which it sends only once it has taken the connection; false when it closed it first.</summary>
    public Task<bool> Taken => _taken.Task;

    /// <summary>Connects to "http://HOST:PORT" from <paramref name="from"/>; a refusal while connecting is a <see cref="SocketException"/>.</summary>
    public static async Task<IdleConnection> OpenAsync(string address, IPAddress from, CancellationToken cancellationToken)
    {
        var uri = new Uri(address);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port), cancellationToken);
            byte[] preface = [.. "PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"u8, .. Frame(SettingsFrame, 0, [])];
            await socket.SendAsync(preface, cancellationToken);
            return new IdleConnection(socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private async Task ReadAsync()
    {
        var header = new byte[9];
        var payload = new byte[1 << 14];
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
            var body = length <= payload.Length ? payload.AsMemory(0, length) : new byte[length];
            if (!await FillAsync(body))
                return;
            if (type == SettingsFrame && (flags & Ack) == 0)
            {
                await _socket.SendAsync(Frame(SettingsFrame, Ack, []), _stop.Token);
                _taken.TrySetResult(true);
            }
            else if (type == PingFrame && (flags & Ack) == 0)
            {
                await _socket.SendAsync(Frame(PingFrame, Ack, body.ToArray()), _stop.Token);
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

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        _stop.Dispose();
    }

    private static byte[] Frame(byte type, byte flags, byte[] payload)
    {
        var frame = new byte[9 + payload.Length];
        frame[0] = (byte)(payload.Length >> 16);
        frame[1] = (byte)(payload.Length >> 8);
        frame[2] = (byte)payload.Length;
        frame[3] = type;
        frame[4] = flags;
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(5), 0);
        payload.CopyTo(frame, 9);
        return frame;
    }
}
