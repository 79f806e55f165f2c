namespace Bastionfray.Server.Core;

/// <summary>The server cannot start; the message is the one line the operator reads.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message) : base(message) { }

    public ServerStartException(string message, Exception inner) : base(message, inner) { }
}
