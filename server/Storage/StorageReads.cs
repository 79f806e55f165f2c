using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Bastionfray.Server.Storage;

/// <summary>
/// Calls that read stored objects into an answer take turns, <see cref="AtOnce"/> at a time. While it
/// is built an answer costs several times its size (the stored text, the objects made from it, then
/// their bytes) and one account's answer can be megabytes: without turns, many clients asking at once
/// would hold all of theirs together. A read holds its turn while it reads and builds its answer, not
/// while the answer waits for its client.
/// The turns are shared by address, and within an address by account: a free turn goes to the address
/// that has read least, and within it to the account that has, each read counting what it read
/// (<see cref="Turn.Read"/>) and <see cref="LeastCost"/> besides. What each has read is kept on one
/// count with the others (a clock that moves to where each read that takes a turn starts from), and
/// one that has read nothing for a while starts from the clock, level with the least of those reading.
/// So clients that keep asking for megabytes take their turns after one another's, and a player's small
/// read takes the next free turn, however many of theirs wait. A call whose client has gone or whose
/// time is up leaves the queue without reading anything.
/// </summary>
internal sealed class StorageReads
{
    public const int AtOnce = 4;

    /// <summary>What a read counts besides what it read, so that a flood of small reads takes its turns after one another's too.</summary>
    public const long LeastCost = 4 << 10;

    // One lock for all: a read takes it twice, and holds it for a few look-ups only.
    private readonly Lock _lock = new();
    private readonly Level<IPAddress, AddressShare> _addresses = new(static ip => new AddressShare(ip));
    private int _free = AtOnce;

    /// <summary>
    /// Waits for a turn of <paramref name="account"/>'s, calling from <paramref name="address"/>; what it
    /// reads is counted to both once it says so (<see cref="Turn.Read"/>), and the turn given back when disposed.
    /// </summary>
    public ValueTask<Turn> TakeAsync(IPAddress? address, string account, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        Waiter waiter;
        lock (_lock)
        {
            var byAddress = _addresses.Get(address ?? IPAddress.None);
            var byAccount = byAddress.Accounts.Get(account);
            // Most reads find a turn free and nobody waiting: theirs at once.
            if (_free > 0 && _addresses.Queued == 0)
                return new ValueTask<Turn>(Start(byAddress, _addresses.StartOf(byAddress), byAccount, byAddress.Accounts.StartOf(byAccount)));
            waiter = new Waiter(this, byAddress, byAccount);
            waiter.Node = byAccount.Waiters.AddLast(waiter);
            if (!byAccount.Queued)
                byAddress.Accounts.Enqueue(byAccount);
            if (!byAddress.Queued)
                _addresses.Enqueue(byAddress);
            StartWaiting();
        }
        return new ValueTask<Turn>(waiter.WaitAsync(cancellationToken));
    }

    /// <summary>Hands free turns to the reads waiting, those of the address and account that have read least first.</summary>
    private void StartWaiting()
    {
        while (_free > 0 && _addresses.TryTakeNext(out var byAddress, out long addressStart))
        {
            // An address in the queue has an account in its own with a read waiting.
            byAddress.Accounts.TryTakeNext(out var byAccount, out long accountStart);
            var waiter = byAccount!.Waiters.First!.Value;
            byAccount.Waiters.RemoveFirst();
            waiter.Node = null;
            waiter.Grant(Start(byAddress, addressStart, byAccount, accountStart));
            if (byAccount.Waiters.Count > 0)
                byAddress.Accounts.Enqueue(byAccount);
            if (byAddress.Accounts.Queued > 0)
                _addresses.Enqueue(byAddress);
        }
    }

    /// <summary>A turn starts: its read is counted at what the account's last read cost until it says what it read.</summary>
    private Turn Start(AddressShare byAddress, long addressStart, AccountShare byAccount, long accountStart)
    {
        _free--;
        _addresses.Started(addressStart);
        byAddress.Accounts.Started(accountStart);
        long cost = byAccount.LastCost;
        byAddress.Finish = addressStart + cost;
        byAccount.Finish = accountStart + cost;
        byAddress.Running++;
        byAccount.Running++;
        return new Turn(this, byAddress, byAccount, cost);
    }

    private void Return(Turn turn, long read)
    {
        lock (_lock)
        {
            var (byAddress, byAccount) = (turn.Address, turn.Account);
            long cost = LeastCost + Math.Max(0, read);
            byAddress.Finish += cost - turn.Counted;
            byAccount.Finish += cost - turn.Counted;
            byAccount.LastCost = cost;
            byAddress.Running--;
            byAccount.Running--;
            _free++;
            Leave(byAddress, byAccount);
            StartWaiting();
        }
    }

    /// <summary>A read that gave up waiting leaves the queue; false when it had its turn already.</summary>
    private bool GiveUp(Waiter waiter)
    {
        lock (_lock)
        {
            if (waiter.Node is not { } node)
                return false;
            var (byAddress, byAccount) = (waiter.Address, waiter.Account);
            byAccount.Waiters.Remove(node);
            waiter.Node = null;
            if (byAccount.Waiters.Count == 0)
            {
                byAddress.Accounts.Remove(byAccount);
                if (byAddress.Accounts.Queued == 0)
                    _addresses.Remove(byAddress);
            }
            Leave(byAddress, byAccount);
            return true;
        }
    }

    /// <summary>An account or address with nothing reading or waiting any more is let go, at once or once the clock has passed what it read.</summary>
    private void Leave(AddressShare byAddress, AccountShare byAccount)
    {
        if (byAccount.IsIdle)
            byAddress.Accounts.Left(byAccount);
        if (byAddress.IsIdle)
            _addresses.Left(byAddress);
        // With nothing reading or waiting, what any has read no longer weighs against the next.
        if (_free == AtOnce && _addresses.Queued == 0)
            _addresses.Clear();
    }

    /// <summary>A turn, given back when disposed.</summary>
    public sealed class Turn : IDisposable
    {
        private readonly StorageReads _owner;
        private long _read;
        private int _returned;

        internal Turn(StorageReads owner, AddressShare address, AccountShare account, long counted)
        {
            _owner = owner;
            Address = address;
            Account = account;
            Counted = counted;
        }

        internal AddressShare Address { get; }

        internal AccountShare Account { get; }

        /// <summary>What it was counted at as it started.</summary>
        internal long Counted { get; }

        /// <summary>The read took <paramref name="chars"/> characters of stored data: counted to its address and account once the turn is given back.</summary>
        public void Read(long chars) => _read += chars;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _returned, 1) == 0)
                _owner.Return(this, _read);
        }
    }

    /// <summary>A read waiting in its account's line.</summary>
    internal sealed class Waiter(StorageReads owner, AddressShare address, AccountShare account)
    {
        private readonly StorageReads _owner = owner;
        private readonly TaskCompletionSource<Turn> _turn = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public AddressShare Address => address;

        public AccountShare Account => account;

        /// <summary>Its place in its account's line while it waits; none once it has its turn or gave up.</summary>
        public LinkedListNode<Waiter>? Node { get; set; }

        public void Grant(Turn turn) => _turn.TrySetResult(turn);

        public async Task<Turn> WaitAsync(CancellationToken cancellationToken)
        {
            using (cancellationToken.UnsafeRegister(static (w, token) =>
            {
                var waiter = (Waiter)w!;
                if (waiter._owner.GiveUp(waiter))
                    waiter._turn.TrySetCanceled(token);
            }, this))
            {
                return await _turn.Task;
            }
        }
    }

    /// <summary>What an address or an account has read, on its level's clock, and how many of its reads hold a turn.</summary>
    internal abstract class Share<TKey>(TKey key)
    {
        public TKey Key => key;

        /// <summary>Where what it has read so far ends on its level's clock.</summary>
        public long Finish { get; set; }

        public int Running { get; set; }

        /// <summary>In its level's queue: it has reads waiting.</summary>
        public bool Queued { get; set; }

        /// <summary>Let go once its level's clock has passed <see cref="Finish"/>.</summary>
        public bool Owing { get; set; }

        public abstract bool IsIdle { get; }
    }

    internal sealed class AddressShare(IPAddress ip) : Share<IPAddress>(ip)
    {
        public Level<string, AccountShare> Accounts { get; } = new(static account => new AccountShare(account));

        public override bool IsIdle => Running == 0 && !Queued;
    }

    internal sealed class AccountShare(string account) : Share<string>(account)
    {
        public LinkedList<Waiter> Waiters { get; } = new();

        /// <summary>What its last read cost, which its next is counted at until it says.</summary>
        public long LastCost { get; set; } = LeastCost;

        public override bool IsIdle => Running == 0 && Waiters.Count == 0;
    }

    /// <summary>
    /// The addresses, or one address's accounts: each one's share, those with reads waiting in the order
    /// they start from (where their reads so far end, or the clock if that is later; the first to come first
    /// among those level), and those let go once the clock has passed them.
    /// </summary>
    internal sealed class Level<TKey, TShare>(Func<TKey, TShare> make) where TKey : notnull where TShare : Share<TKey>
    {
        private readonly Dictionary<TKey, TShare> _shares = [];
        private readonly PriorityQueue<TShare, (long Start, long Order)> _queue = new();
        private readonly PriorityQueue<TShare, long> _owing = new();
        private long _clock;
        private long _order;

        public int Queued => _queue.Count;

        public TShare Get(TKey key)
        {
            if (!_shares.TryGetValue(key, out var share))
                _shares[key] = share = make(key);
            return share;
        }

        public long StartOf(TShare share) => Math.Max(_clock, share.Finish);

        public void Enqueue(TShare share)
        {
            share.Queued = true;
            _queue.Enqueue(share, (StartOf(share), _order++));
        }

        public bool TryTakeNext([MaybeNullWhen(false)] out TShare share, out long start)
        {
            if (!_queue.TryDequeue(out share, out var at))
            {
                start = 0;
                return false;
            }
            share.Queued = false;
            start = at.Start;
            return true;
        }

        public void Remove(TShare share)
        {
            _queue.Remove(share, out _, out _);
            share.Queued = false;
        }

        /// <summary>A read starts from <paramref name="start"/>: the clock moves up to it, and lets go those it has passed.</summary>
        public void Started(long start)
        {
            if (start <= _clock)
                return;
            _clock = start;
            while (_owing.TryPeek(out var share, out long finish) && finish <= _clock)
            {
                _owing.Dequeue();
                share.Owing = false;
                if (share.IsIdle)
                    Left(share);
            }
        }

        /// <summary>It has nothing reading or waiting: let go now if the clock has passed what it read, else once it has.</summary>
        public void Left(TShare share)
        {
            if (share.Finish <= _clock)
            {
                if (_shares.TryGetValue(share.Key, out var kept) && ReferenceEquals(kept, share))
                    _shares.Remove(share.Key);
            }
            else if (!share.Owing)
            {
                share.Owing = true;
                _owing.Enqueue(share, share.Finish);
            }
        }

        public void Clear()
        {
            _shares.Clear();
            _queue.Clear();
            _owing.Clear();
            _clock = 0;
        }
    }
}
