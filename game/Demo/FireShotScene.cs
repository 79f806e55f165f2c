using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Catalogue;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Projectiles.Shots;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Heroes;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.SceneSetup;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The match scene in which every hero of the player fires the shot of the hero named by
/// <c>BASTIONFRAY_SHOT</c> (a hero type, the mole's drill when unset); the player always starts.
/// With <c>BASTIONFRAY_SHOT_AUTO=1</c> each of the player's turns aims at the enemy castle's left front cell
/// and fires by itself.
/// </summary>
public static class FireShotScene
{
    public const string Name = "fire-shot";
    public const string ShotVariable = "BASTIONFRAY_SHOT";
    public const string AutoVariable = "BASTIONFRAY_SHOT_AUTO";

    public static void Register() => GameEntry.Register(Name, _ =>
    {
        MatchScene.Build();
        new SceneObject("HeroShots").AddComponent<FireShotDriver>();
    });

    /// <summary>The hero whose shot the scene fires; an unknown name logs and falls back to the drill.</summary>
    public static HeroType ShotHero()
    {
        if (Environment.GetEnvironmentVariable(ShotVariable) is not { Length: > 0 } text) return HeroType.MoleDrill;
        if (Enum.TryParse(text, true, out HeroType hero) && Enum.IsDefined(hero)) return hero;
        Log.Warning($"{ShotVariable} names no hero type: '{text}'; the drill is fired.");
        return HeroType.MoleDrill;
    }
}

public sealed class FireShotDriver : PlayerTurnDriver
{
    const float AimTime = 1.4f;

    [NoClone] HeroType _hero;
    [NoClone] bool _auto;
    [NoClone] int _armedTurn = -1;
    [NoClone] float _fireAt = float.PositiveInfinity;
    [Needs] readonly ServiceRef<BattleCatalogue> _catalogue = default;

    protected override void Start()
    {
        _hero = FireShotScene.ShotHero();
        _auto = Environment.GetEnvironmentVariable(FireShotScene.AutoVariable) == "1";
        Log.Info($"Fire shot: the player's heroes fire the {_hero} shot ({HeroShotStyles.Of(_hero).Family}).");
    }

    protected override void OnPlayerTurn(TurnManager turns)
    {
        CastleSpawnManager? spawner = Spawner;
        if (_armedTurn != turns.CurrentTurnNumber)
        {
            _armedTurn = turns.CurrentTurnNumber;
            ProjectileDefinition shot = ShotCatalogue.Of(World).NormalShot(_hero);
            // The shot reads its own hero's custom value, count and radius.
            HeroDefinition? owner = _catalogue.Value?.HeroDatabase?.Get(_hero);
            foreach (HeroContainer hero in spawner?.GetHeroList(0) ?? [])
            {
                if (hero.CannonRig is not { } cannon) continue;
                cannon.currentAmmo = shot;
                if (owner is null) continue;
                HeroStats own = owner.GetStatsAtLevel(hero.currentLevel);
                HeroStats stats = cannon.heroStats;
                stats.CustomValue = own.CustomValue;
                stats.projectiles = own.projectiles;
                stats.explosionRadius = own.explosionRadius;
                cannon.heroStats = stats;
            }
            if (_auto && turns.GetCurrentHeroContainer()?.CannonRig is { } rig
                && spawner?.GetCastleContainerObject(1) is { } enemy)
            {
                rig.RequestAIAimAtPoint(enemy.GetSlotPos(CastleSlotPosition.LeftFront, 1, false) + new Vector3(0f, 2.5f, 0f));
                _fireAt = Time.GameTime + AimTime;
            }
        }
        if (Time.GameTime < _fireAt) return;
        _fireAt = float.PositiveInfinity;
        turns.GetCurrentHeroContainer()?.CannonRig?.TryFire();
        float health = spawner?.GetCastleContainerObject(1)?.GetComponent<CastleHealth>()?.Health01 ?? 1f;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Fire shot: fired on turn {0}; the enemy castle stands at {1:P0}.", turns.CurrentTurnNumber, health));
    }
}
