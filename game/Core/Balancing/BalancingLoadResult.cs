namespace Bastionfray.Game.Core.Balancing;

/// <summary>The outcome of loading the balancing data.</summary>
/// <param name="Succeeded">True when a file was loaded and its tables are in use.</param>
/// <param name="RequestedVariant">The variant asked for, after normalising.</param>
/// <param name="LoadedVariant">The variant whose tables are in use; null when nothing loaded.</param>
/// <param name="Error">Why the requested variant (or, on failure, the last one tried) did not load.</param>
public sealed record BalancingLoadResult(bool Succeeded, string RequestedVariant, string? LoadedVariant, string? Error)
{
    public bool FellBack => Succeeded && LoadedVariant != RequestedVariant;
}
