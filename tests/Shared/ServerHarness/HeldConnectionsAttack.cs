using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Bastionfray.Tests.ServerHarness;

/// <summary>
/// Many <see cref="HeldConnection"/>s from several addresses, each opened again at once whenever the
/// server closes it or refuses it, until disposed: a client that holds all it can get.
/// </summary>
public sealed class HeldConnectionsAttack : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<HeldConnection, byte> _open = new();
    private readonly List<Task> _holders = [];
    private long _opened;
    private long _closed;
    private long _refused;
    private long _endedOnClosed;
    private long _answeredOnClosed;

    private HeldConnectionsAttack()
    {
    }

    /// <summary>Connections the server took.</summary>
    public long Opened => Interlocked.Read(ref _opened);

    /// <summary>Connections the server closed after taking them.</summary>
    public long Closed => Interlocked.Read(ref _closed);

    /// <summary>Connections refused while connecting.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Streams of stalled calls the server ended, on all connections so far.</summary>
    public long StreamsEnded => Interlocked.Read(ref _endedOnClosed) + _open.Keys.Sum(c => (long)c.StreamsEnded);

    /// <summary>The PING and SETTINGS frames the server acknowledged, on all connections so far.</summary>
    public long Answered => Interlocked.Read(ref _answeredOnClosed) + _open.Keys.Sum(c => (long)c.Answered);

    /// <summary>
    /// Opens <paramref name="perAddress"/> connections from each of <paramref name="from"/> to "http://HOST:PORT", each with
    /// <paramref name="stalledCalls"/> calls that never finish (see <see cref="HeldConnection.OpenAsync"/>); unread calls make
    /// the <paramref name="requests"/> in turn, a connection each, when there are any.
    /// </summary>
    public static HeldConnectionsAttack Start(string server, IReadOnlyList<IPAddress> from, int perAddress, int stalledCalls = 0, bool restall = false,
        bool afterSettings = false, HeldConnection.Calls calls = HeldConnection.Calls.Stalled, IReadOnlyList<HeldConnection.Request>? requests = null)
    {
        var attack = new HeldConnectionsAttack();
        int next = 0;
        foreach (var address in from)
        {
            for (int c = 0; c < perAddress; c++)
            {
                var request = requests is { Count: > 0 } ? requests[next++ % requests.Count] : null;
                attack._holders.Add(Task.Run(() => attack.HoldAsync(server, address, stalledCalls, restall, afterSettings, calls, request)));
            }
        }
        return attack;
    }

    private async Task HoldAsync(string server, IPAddress from, int stalledCalls, bool restall, bool afterSettings, HeldConnection.Calls calls, HeldConnection.Request? request)
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            HeldConnection? connection = null;
            try
            {
                connection = await HeldConnection.OpenAsync(server, from, stop, stalledCalls, restall, afterSettings, calls, request);
                _open.TryAdd(connection, 0);
                if (await connection.Taken.WaitAsync(stop))
                    Interlocked.Increment(ref _opened);
                await connection.Closed.WaitAsync(stop);
                Interlocked.Increment(ref _closed);
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                Interlocked.Increment(ref _refused);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException && stop.IsCancellationRequested)
            {
            }
            finally
            {
                if (connection is not null)
                {
                    _open.TryRemove(connection, out _);
                    Interlocked.Add(ref _endedOnClosed, connection.StreamsEnded);
                    Interlocked.Add(ref _answeredOnClosed, connection.Answered);
                    connection.Dispose();
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // A ceiling only a hang reaches: thousands of holders end one by one on a busy machine.
        await Task.WhenAll(_holders).WaitAsync(TimeSpan.FromMinutes(3));
        _stop.Dispose();
    }
}
