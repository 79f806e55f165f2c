using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Http.Features;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>The request's body as the call's steps read it: each read tells the call how much of it has come, and whether all.</summary>
internal sealed class WatchedBody(PipeReader inner, ServerCall call) : PipeReader, IRequestBodyPipeFeature
{
    public PipeReader Reader => this;

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        ValueTask<ReadResult> read;
        try
        {
            read = inner.ReadAsync(cancellationToken);
        }
        catch (Exception e) when (CutOff(e))
        {
            throw;
        }
        if (!read.IsCompletedSuccessfully)
            return WatchAsync(read);
        var result = read.Result;
        call.Received(result.Buffer.Length, result.IsCompleted);
        return new ValueTask<ReadResult>(result);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> WatchAsync(ValueTask<ReadResult> read)
    {
        ReadResult result;
        try
        {
            result = await read;
        }
        catch (Exception e) when (CutOff(e))
        {
            throw;
        }
        call.Received(result.Buffer.Length, result.IsCompleted);
        return result;
    }

    /// <summary>
    /// Whether a read failed as its stream or connection ended, which the call then knows; a request larger
    /// than the server takes fails otherwise, and that is its client's fault.
    /// </summary>
    private bool CutOff(Exception e)
    {
        if (e is OperationCanceledException || e is IOException and not BadHttpRequestException)
        {
            call.ReadWasCutOff();
            return true;
        }
        return false;
    }

    /// <summary>A first message longer than this is handed to gRPC once this much of it has come.</summary>
    public const int HandOverBytes = 64 << 10;

    // The first message's prefix: a flag byte, then its length in four bytes, most significant first.
    private const int PrefixBytes = 5;

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<bool> ReadableAsync()
    {
        while (true)
        {
            ReadResult result;
            try
            {
                result = await inner.ReadAsync();
            }
            catch (BadHttpRequestException)
            {
                // A request the server refuses as it stands (larger than it takes): gRPC's read fails it as it always has.
                return true;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                // Its stream was reset or its connection ended.
                return false;
            }
            var buffer = result.Buffer;
            call.Received(buffer.Length, result.IsCompleted);
            bool readable = result.IsCompleted || HoldsFirstMessage(buffer);
            // Nothing is taken: gRPC's read finds it all again.
            inner.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCanceled)
                return false;
            if (readable)
                return true;
        }
    }

    private static bool HoldsFirstMessage(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < PrefixBytes)
            return false;
        Span<byte> prefix = stackalloc byte[PrefixBytes];
        buffer.Slice(0, PrefixBytes).CopyTo(prefix);
        long length = BinaryPrimitives.ReadUInt32BigEndian(prefix[1..]);
        return buffer.Length >= Math.Min(PrefixBytes + length, HandOverBytes);
    }

    public override bool TryRead(out ReadResult result)
    {
        try
        {
            if (!inner.TryRead(out result))
                return false;
        }
        catch (Exception e) when (CutOff(e))
        {
            throw;
        }
        call.Received(result.Buffer.Length, result.IsCompleted);
        return true;
    }

    public override void AdvanceTo(SequencePosition consumed)
    {
        try
        {
            inner.AdvanceTo(consumed);
        }
        catch (Exception e) when (CutOff(e))
        {
            throw;
        }
    }

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        try
        {
            inner.AdvanceTo(consumed, examined);
        }
        catch (Exception e) when (CutOff(e))
        {
            throw;
        }
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
