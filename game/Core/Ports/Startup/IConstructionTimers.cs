namespace Bastionfray.Game.Core.Ports.Startup;

/// <summary>What the construction reminder needs of the castle construction timers.</summary>
public interface IConstructionTimers
{
    /// <summary>The end instants (corrected-clock ticks) of the running castle builds and upgrades,
    /// in record order; null when there are no castle records.</summary>
    IReadOnlyList<long>? GetRunningConstructionEndTicks();
}
