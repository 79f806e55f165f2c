namespace Bastionfray.Server.Hosting;

/// <summary>
/// What the calls in flight from every address together may hold: <see cref="CallBytes"/> a call (its
/// stream, its request's features, the call's own records; about 12 KB measured), and its request's
/// bytes as they arrive, within <see cref="Total"/>, which the memory the process may use sets (a
/// sixteenth of it) or <see cref="GameServerOptions.MaxCallMemory"/>. Past it, a call from an address
/// that holds no more than its share (the budget over the addresses with calls in flight) is taken
/// still, and room is made by ending calls whose requests have not arrived, of the address that
/// holds the most, those waiting longest first; a call from an address past its share is refused.
/// So an address that holds little is always served, and calls that never finish their requests
/// give way before any other. Room is made down to a sixteenth below the budget, once a batch.
/// </summary>
internal sealed class CallBudget
{
    public const long CallBytes = 16 << 10;

    private readonly ClientAddresses _addresses;
    private readonly Lock _making = new();
    private long _held;
    private int _holders;

    public CallBudget(GameServerOptions options, ClientAddresses addresses, MemoryGiveBack giveBack)
    {
        _addresses = addresses;
        Total = options.MaxCallMemory ?? FromMachine();
        giveBack.Watch(() => Held <= Total / 16);
    }

    /// <summary>Bytes the calls in flight may hold together.</summary>
    public long Total { get; }

    /// <summary>Bytes they hold now.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>What one address may hold once the budget is spent.</summary>
    private long Share => Total / Math.Max(1, Volatile.Read(ref _holders));

    /// <summary>A sixteenth of what the process may use: the machine's memory, or a container's or the collector's limit where one is set.</summary>
    private static long FromMachine() => Math.Max(CallBytes * 64, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 16);

    /// <summary>Takes the call in, making room if it must; false when its address holds its share of a spent budget.</summary>
    public bool TryTake(ServerCall call)
    {
        var address = call.Address;
        var (held, mine) = Hold(call, address, CallBytes);
        if (held <= Total)
            return true;
        if (mine > Share)
        {
            Release(call);
            return false;
        }
        MakeRoom();
        return true;
    }

    /// <summary>More of the call's request has arrived: it holds those bytes too.</summary>
    public void Grow(ServerCall call, long bytes)
    {
        if (Hold(call, call.Address, bytes).Held > Total)
            MakeRoom();
    }

    /// <summary>Gives back what the call holds; once at its end, or earlier when it is ended to make room.</summary>
    public void Release(ServerCall call)
    {
        long bytes = call.ReleaseBudget();
        if (bytes == 0)
            return;
        Interlocked.Add(ref _held, -bytes);
        if (call.Address is { } address && address.AddCallBytes(-bytes) == 0)
            Interlocked.Decrement(ref _holders);
    }

    private (long Held, long Mine) Hold(ServerCall call, ClientAddress? address, long bytes)
    {
        call.Budget(bytes);
        long mine = 0;
        if (address is not null)
        {
            mine = address.AddCallBytes(bytes);
            if (mine == bytes)
                Interlocked.Increment(ref _holders);
        }
        return (Interlocked.Add(ref _held, bytes), mine);
    }

    /// <summary>
    /// Ends calls still waiting for their requests, of the address that holds the most, until the calls
    /// hold a sixteenth less than the budget or none waits. One thread makes room at a time; a call that
    /// finds it under way goes on.
    /// </summary>
    private void MakeRoom()
    {
        if (!_making.TryEnter())
            return;
        try
        {
            long target = Total - Total / 16;
            while (Held > target)
            {
                // The address holding the most, and how much the next holds: it gives way until it holds no more than that.
                ClientAddress? most = null;
                long next = 0;
                foreach (var address in _addresses.All)
                {
                    if (address.Waiting == 0)
                        continue;
                    long bytes = address.CallBytes;
                    if (most is null || bytes > most.CallBytes)
                    {
                        next = most?.CallBytes ?? 0;
                        most = address;
                    }
                    else if (bytes > next)
                    {
                        next = bytes;
                    }
                }
                if (most is null)
                    return;
                bool ended = false;
                while (Held > target && most.CallBytes >= next && most.TakeLongestWaiting() is { } call)
                {
                    Release(call);
                    call.EndToMakeRoom();
                    ended = true;
                }
                if (!ended)
                    return;
            }
        }
        finally
        {
            _making.Exit();
        }
    }
}
