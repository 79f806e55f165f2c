using System.Net;
using System.Net.Sockets;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// A hostile HTTP/2 client: it opens a connection from its own loopback address, gives the server a
/// window of 0 for every stream, sends gRPC calls and never reads a byte of what comes back.
/// </summary>
public sealed class SlowReader : IDisposable
{
    private readonly Socket _socket;
    private readonly string _authority;
    private int _nextStream = 1;

    private SlowReader(Socket socket, string authority)
    {
        _socket = socket;
        _authority = authority;
    }

    /// <summary>Connects to the server at "http://HOST:PORT" from <paramref name="from"/> (any 127.x address on Linux).</summary>
    public static async Task<SlowReader> ConnectAsync(string address, IPAddress from, CancellationToken cancellationToken)
    {
        var uri = new Uri(address);
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Parse(uri.Host), uri.Port), cancellationToken);
            var reader = new SlowReader(socket, uri.Authority);
            // SETTINGS: INITIAL_WINDOW_SIZE = 0, so no stream may send the client any data.
            byte[] preface = [.. Http2Wire.Preface, .. Http2Wire.Frame(Http2Wire.SettingsFrame, 0, 0, [0x00, 0x04, 0, 0, 0, 0])];
            await socket.SendAsync(preface, cancellationToken);
            return reader;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>One round of the attack: <paramref name="connections"/> connections from <paramref name="from"/>, each sending
    /// <paramref name="calls"/> calls of <paramref name="path"/> with <paramref name="request"/>, none of whose answers is read.</summary>
    public static async Task<List<SlowReader>> AttackAsync(string address, IPAddress from, int connections, int calls,
        string path, byte[] request, string? authorization, CancellationToken cancellationToken)
    {
        var readers = new List<SlowReader>();
        try
        {
            for (int c = 0; c < connections; c++)
            {
                var reader = await ConnectAsync(address, from, cancellationToken);
                readers.Add(reader);
                for (int s = 0; s < calls; s++)
                    await reader.SendCallAsync(path, request, authorization, cancellationToken);
            }
            return readers;
        }
        catch
        {
            foreach (var reader in readers)
                reader.Dispose();
            throw;
        }
    }

    /// <summary>Waits for the first bytes the server sends (its SETTINGS), which it sends only once it
    /// has taken the connection; false when it closed the connection instead.</summary>
    public async Task<bool> WaitForServerPrefaceAsync(CancellationToken cancellationToken)
    {
        var buffer = new byte[9];
        try
        {
            return await _socket.ReceiveAsync(buffer, cancellationToken) > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Reads and drops what the server sends until it closes the connection (true) or the wait is cancelled.</summary>
    public async Task<bool> WaitForCloseAsync(CancellationToken cancellationToken)
    {
        var buffer = new byte[4096];
        try
        {
            while (await _socket.ReceiveAsync(buffer, cancellationToken) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
        return true;
    }

    /// <summary>Sends one unary call: <paramref name="path"/> such as "/nakama.api.Nakama/Echo", the request's bytes.</summary>
    public async Task SendCallAsync(string path, byte[] request, string? authorization, CancellationToken cancellationToken) =>
        await StartCallAsync(path, request, int.MaxValue, authorization, cancellationToken);

    /// <summary>
    /// Opens a unary call and sends the first <paramref name="sent"/> bytes of its framed request (the
    /// 5-byte gRPC prefix, then the request's bytes), ending the stream only when that is all of it.
    /// Returns the stream's id, for <see cref="ResetAsync"/>.
    /// </summary>
    public async Task<int> StartCallAsync(string path, byte[] request, int sent, string? authorization, CancellationToken cancellationToken)
    {
        int stream = _nextStream;
        _nextStream += 2;
        var message = Http2Wire.Message(request);
        int end = Math.Min(sent, message.Length);
        var frames = new List<byte>(Http2Wire.CallHeaders(stream, path, _authority, authorization));
        const int MaxFrame = 16384;
        for (int offset = 0; offset < end; offset += MaxFrame)
        {
            int length = Math.Min(MaxFrame, end - offset);
            frames.AddRange(Http2Wire.Frame(Http2Wire.DataFrame, offset + length == message.Length ? Http2Wire.EndStream : (byte)0, stream, message.AsSpan(offset, length)));
        }
        await _socket.SendAsync(frames.ToArray(), cancellationToken);
        return stream;
    }

    /// <summary>Resets a stream the way a client that gives up on its call does (RST_STREAM, CANCEL).</summary>
    public async Task ResetAsync(int stream, CancellationToken cancellationToken) =>
        await _socket.SendAsync(Http2Wire.Frame(Http2Wire.ResetFrame, 0, stream, [0, 0, 0, 0x8]), cancellationToken);

    /// <summary>Ends the client's side of the connection, as a client that goes away does, in order after all it sent.</summary>
    public void Leave() => _socket.Shutdown(SocketShutdown.Send);

    public void Dispose() => _socket.Dispose();
}
