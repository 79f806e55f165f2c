using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>The templar stands in front. The tactic changes nothing during a turn; his row preference
/// acts when the opponent's roster is placed (<see cref="OpponentGenerator.ApplyTemplarPlacement"/>).</summary>
public sealed class TemplarTactic : HeroTactic
{
    public TemplarTactic() => heroType = HeroType.Templar;
}
