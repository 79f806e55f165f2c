namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// How many hold a shared record (an address's, an account's), which closes for good as the last one
/// lets go: whoever then finds it closed makes a new record, so a record once let go is never handed
/// out again, and none of them waits on a lock. A field of its record, changed in place.
/// </summary>
internal struct HoldCount
{
    private const int Closed = -1;
    private int _holders;

    /// <summary>One more holds it; false once it has closed.</summary>
    public bool TryHold()
    {
        while (true)
        {
            int holders = Volatile.Read(ref _holders);
            if (holders == Closed)
                return false;
            if (Interlocked.CompareExchange(ref _holders, holders + 1, holders) == holders)
                return true;
        }
    }

    /// <summary>One that held it let go; true when that was the last, and it is closed now.</summary>
    public bool Leave() => Interlocked.Decrement(ref _holders) == 0 && Interlocked.CompareExchange(ref _holders, Closed, 0) == 0;
}
