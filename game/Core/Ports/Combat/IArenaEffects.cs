namespace Bastionfray.Game.Core.Ports.Combat;

/// <summary>What an impact asks of the current arena.</summary>
public interface IArenaEffects
{
    /// <summary>The pooled effect of a shot striking the arena's ground; empty for none.</summary>
    string EnvironmentVFXKey { get; }
}
