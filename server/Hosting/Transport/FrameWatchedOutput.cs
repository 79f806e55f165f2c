using System.IO.Pipelines;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>The connection's output, its bytes read by the frame reader as each write is advanced.</summary>
internal sealed class FrameWatchedOutput(PipeWriter inner, Http2FrameReader frames) : PassThroughWriter
{
    private Memory<byte> _given;

    protected override PipeWriter Inner => inner;

    public override void Advance(int bytes)
    {
        frames.Read(_given.Span[..bytes]);
        _given = default;
        inner.Advance(bytes);
    }

    public override Memory<byte> GetMemory(int sizeHint = 0) => _given = inner.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => (_given = inner.GetMemory(sizeHint)).Span;
}
