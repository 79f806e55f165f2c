using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Battle.Combat.Projectiles;

/// <summary>Runs the volleys of a world: they outlive the cannon that fired them. What a shot asks
/// of its world (the shooting side's buffs, the shot sound, the spawn event) it asks here.</summary>
public sealed class VolleyHost : Behaviour
{
    [Needs] readonly ServiceRef<IMatchEffects> _effects = default;
    [Needs] readonly ServiceRef<TurnManager> _turns = default;
    [Needs] readonly WorldState<ProjectileSpawns> _spawns = default;

    internal void Spawned(SceneObject projectile) => _spawns.Value.Raise(projectile);

    internal void PlayOneShot(AudioManager.SoundType sound) => _effects.Value?.PlayOneShot(sound);

    internal BuffStat? CombinedBuffs(int team) => _turns.Value?.BuffManager is { IsAlive: true } buffs ? buffs.GetCombinedBuffStats(team) : null;
}
