namespace Bastionfray.Game.Core.Balancing;

/// <summary>A balancing file that cannot be loaded; the message says where and why.</summary>
public sealed class BalancingFormatException : Exception
{
    public BalancingFormatException(string message) : base(message) { }
    public BalancingFormatException(string message, Exception inner) : base(message, inner) { }
}
