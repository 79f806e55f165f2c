using System.Numerics;

namespace Bastionfray.Game;

/// <summary>What the opponent reads of a hero's cannon: its authored aim offset and whether it is still
/// turning towards the last requested point.</summary>
public interface IAIAimedCannon
{
    Vector3 AIAimOffset { get; }
    bool IsAIAimSettling { get; }
}
