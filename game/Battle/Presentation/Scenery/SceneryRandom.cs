using Bastionfray.Engine.Maths;

namespace Bastionfray.Game.Battle.Presentation.Scenery;

/// <summary>The scenery's own random draws. It starts from the world's random state without drawing from
/// it, so a seeded run picks the same scenery and picking scenery never shifts the match's draws.</summary>
public sealed class SceneryRandom
{
    public EngineRandom Random { get; } = new(Seed(EngineRandom.CurrentState));

    static int Seed(EngineRandom.State state) => unchecked((int)(state.S0 ^ (state.S1 * 31u) ^ (state.S2 * 961u) ^ state.S3));
}
