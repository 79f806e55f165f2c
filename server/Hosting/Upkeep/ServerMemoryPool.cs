using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

namespace Bastionfray.Server.Hosting.Upkeep;

/// <summary>
/// Kestrel's buffers: blocks of 4 KiB of pinned memory, as its own pool makes them, from a pool that
/// keeps at most <see cref="KeptBytes"/> of them free. Kestrel's own keeps every block it ever made
/// and lets them go only slowly, so the memory a surge of untaken answers took would stay the
/// server's long after those answers were dropped; here what is past the cap goes back to the
/// collector at once, and once a surge is over the free blocks kept go too (<see cref="Trim"/>):
/// blocks that cannot move, scattered over the memory the surge took, would keep all of it from going
/// back. While a surge lasts its blocks are taken again as they come back: under thousands of stalled
/// calls a second, each holding a block for a few bytes of its request, a cap of 16 MB let some 300 MB
/// of them become garbage that only the collector's rare full collections free.
/// </summary>
internal sealed class ServerMemoryPool : MemoryPool<byte>
{
    public const int BlockBytes = 4096;
    public const int KeptBytes = 256 << 20;

    private readonly ConcurrentQueue<Block> _free = new();
    private int _freeCount;

    public override int MaxBufferSize => BlockBytes;

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, BlockBytes);
        if (_free.TryDequeue(out var block))
        {
            Interlocked.Decrement(ref _freeCount);
            return block;
        }
        return new Block(this);
    }

    protected override void Dispose(bool disposing) => Trim();

    /// <summary>Lets every free block go; those in use come back to an empty pool.</summary>
    public void Trim()
    {
        while (_free.TryDequeue(out _))
            Interlocked.Decrement(ref _freeCount);
    }

    private void Return(Block block)
    {
        if (Interlocked.Increment(ref _freeCount) <= KeptBytes / BlockBytes)
            _free.Enqueue(block);
        else
            Interlocked.Decrement(ref _freeCount);
    }

    private sealed class Block(ServerMemoryPool pool) : IMemoryOwner<byte>
    {
        public Memory<byte> Memory { get; } = MemoryMarshal.CreateFromPinnedArray(GC.AllocateUninitializedArray<byte>(BlockBytes, pinned: true), 0, BlockBytes);

        public void Dispose() => pool.Return(this);
    }

    /// <summary>What Kestrel asks for its transport's pools: one pool for all of them, so what it keeps free is kept once.</summary>
    internal sealed class Factory : IMemoryPoolFactory<byte>
    {
        public ServerMemoryPool Pool { get; } = new();

        public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => Pool;
    }
}
