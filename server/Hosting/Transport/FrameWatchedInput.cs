using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>
/// The connection's input, each byte read by the frame reader once, before Kestrel reads it: a frame
/// the reader refuses ends the input just before it, and <paramref name="refused"/> closes the connection.
/// </summary>
internal sealed class FrameWatchedInput(PipeReader inner, Http2FrameReader frames, Action refused) : PipeReader
{
    private ReadOnlySequence<byte> _last;
    // Where in all the connection's bytes the last buffer begins, and how far the frames have been read.
    private long _start;
    private long _read;
    private bool _ended;

    private static readonly ReadResult s_ended = new(ReadOnlySequence<byte>.Empty, isCanceled: false, isCompleted: true);

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        if (_ended)
            return ValueTask.FromResult(s_ended);
        var read = inner.ReadAsync(cancellationToken);
        return read.IsCompletedSuccessfully ? new ValueTask<ReadResult>(Watch(read.Result)) : WatchAsync(read);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<ReadResult> WatchAsync(ValueTask<ReadResult> read) => Watch(await read);

    public override bool TryRead(out ReadResult result)
    {
        if (_ended)
        {
            result = s_ended;
            return true;
        }
        if (!inner.TryRead(out result))
            return false;
        result = Watch(result);
        return true;
    }

    private ReadResult Watch(ReadResult result)
    {
        var buffer = result.Buffer;
        _last = buffer;
        long end = _start + buffer.Length;
        if (end <= _read)
            return result;
        long refusedAt = frames.Read(buffer.Slice(_read - _start));
        _read = end;
        if (refusedAt < 0)
            return result;
        _ended = true;
        refused();
        _last = buffer.Slice(0, refusedAt - _start);
        return new ReadResult(_last, isCanceled: false, isCompleted: true);
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        // Once ended, the last buffer given out is all there is to advance in.
        if (_ended && _last.Length == 0)
            return;
        _start += _last.Slice(0, consumed).Length;
        inner.AdvanceTo(consumed, examined);
        if (_ended)
            _last = default;
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
}
