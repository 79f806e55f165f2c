using System.Numerics;

namespace Bastionfray.Game.Core.Ports.Ai;

/// <summary>What the opponent reads and sets of a hero's cannon: its authored aim offset, whether it is
/// still turning towards the last requested point, how fast it turns for the computer, and the
/// ballistic search that tells how near a point a shot can land.</summary>
public interface IAIAimedCannon
{
    Vector3 AIAimOffset { get; }
    bool IsAIAimSettling { get; }
    /// <summary>Scales how fast the barrel turns towards a requested point.</summary>
    float AIAimSpeedScale { get; set; }
    /// <summary>The cannon's own position.</summary>
    Vector3 CannonPosition { get; }
    /// <summary>Where shots leave the barrel; none without a fire point.</summary>
    Vector3? FirePointPosition { get; }
    /// <summary>The miss in metres of the best shot the search finds at the point (with a copy of the
    /// cannon's search settings); infinity when the cannon cannot simulate.</summary>
    float SolveReachError(Vector3 target);
}
