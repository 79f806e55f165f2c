using Bastionfray.Game.Battle.Combat.Ultimates;

namespace Bastionfray.Game.Battle.Combat.Units;

public sealed partial class HeroContainer
{
    /// <summary>The hero's ultimate, a component beside it; null for a hero without one.</summary>
    public Ultimate? Ultimate => GetComponent<Ultimate>();

    public void UseUltimate(int teamIndex) => Ultimate?.UseUltimate(teamIndex);
}
