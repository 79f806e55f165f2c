using System.IO.Pipelines;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>
/// A writer that hands everything to the one it wraps: those deriving from it watch what goes
/// through by overriding the calls they care about, usually <see cref="Advance"/>.
/// </summary>
internal abstract class PassThroughWriter : PipeWriter
{
    protected abstract PipeWriter Inner { get; }

    public override void Advance(int bytes) => Inner.Advance(bytes);

    public override Memory<byte> GetMemory(int sizeHint = 0) => Inner.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => Inner.GetSpan(sizeHint);

    public override void CancelPendingFlush() => Inner.CancelPendingFlush();

    public override void Complete(Exception? exception = null) => Inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => Inner.CompleteAsync(exception);

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => Inner.FlushAsync(cancellationToken);

    public override bool CanGetUnflushedBytes => Inner.CanGetUnflushedBytes;

    public override long UnflushedBytes => Inner.UnflushedBytes;
}
