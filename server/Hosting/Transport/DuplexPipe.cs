using System.IO.Pipelines;

namespace Bastionfray.Server.Hosting.Transport;

/// <summary>A connection's two pipes, as its transport hands them on.</summary>
internal sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
{
    public PipeReader Input { get; } = input;

    public PipeWriter Output { get; } = output;
}
