using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;

namespace Bastionfray.Game.Battle.Match.Turns;

// What the turn machine does with the battle units' systems (the units' view of it, buffs, ultimate
// meters, soul links and end-of-turn effects, kept by TurnUnits) and the picture of each phase (hero
// poses, light, castles and victory cameras, drawn by TurnView).
public sealed partial class TurnManager : ITurnFlow, ITurnViewOwner
{
    [NoClone] TurnUnits? _units;
    [Needs] readonly WorldState<TurnEffectRegistry> _turnEffects = default;

    TurnUnits Units => _units ??= new TurnUnits(this, HeroRoster, CellStates, _tutorial, _spawner, _mode, _turnEffects);

    /// <summary>The match's buff book, beside the turn machine.</summary>
    public BuffManager? BuffManager => Units.Buffs;

    void AttachUnitServices()
    {
        World.Services.Set<ITurnFlow>(this);
        OnShotsChanged += Units.Attach().HandleShotsChanged;
    }

    void DetachUnitServices() => World.Services.Remove<ITurnFlow>(this);

    /// <summary>The combined buffs of <paramref name="team"/> have its pirate ship out.</summary>
    public bool IsShipActive(int team) => Units.IsShipActive(team);

    void ResetBuffs() => Units.ResetBuffs();

    // ---- soul links (kept by TurnUnits) ---------------------------------------------------------

    /// <summary>The owner's soul link takes the target's cell.</summary>
    public void SoulLinkHeroSlot(HeroContainer? owner, HeroContainer? target)
    {
        if (_currentPhase is Phase.NotStarted or Phase.Finished || owner is null || target is null) return;
        Units.SoulLinkHeroSlot(owner, target);
    }

    public void PropagateSoulLinkDamage(HeroContainer damaged, DamageInfo info)
    {
        if (_currentPhase is Phase.NotStarted or Phase.Finished) return;
        Units.PropagateSoulLinkDamage(damaged, info);
    }

    public void ClearSoulLinkOwners() => Units.ClearSoulLinks();

    // ---- statistics as the units report them ------------------------------------------------------

    public void TrackHeroDamage(int team, int heroIndex, float damage) => TurnStatistics?.TrackHeroDamage(team, heroIndex, damage);
    public void TrackHeroDeath(bool isValid, int team, int heroIndex, float healthLeft) => TurnStatistics?.TrackHeroDeath(isValid, team, heroIndex, healthLeft);

    // ---- poses and victory cameras (drawn by TurnView) -----------------------------------------

    /// <summary>The acting team shows only <paramref name="hero"/> (at its cannon when on turn), the other team stands idle.</summary>
    public void SetHeroState(int team, int hero, bool isTurn) => View.SetHeroState(team, hero, isTurn);

    void SetCurrentHeroIdle() => GetCurrentHeroContainer()?.SetHeroToIdle();
    void ResetVictoryCameras() => View.ResetVictoryCameras();

    public bool watchEnemyThroughObserver = true;
    public bool useObserverPhase = true;
    public Transform? lightSource;
    public float lightYRotationTeam0;
    public float lightYRotationTeam1 = 180f;

    [NoClone] TurnView? _view;

    TurnView View => _view ??= new TurnView(this, HeroRoster, _mode, _spawner, _cameras, _screen);
    bool ITurnViewOwner.WatchEnemyThroughObserver => watchEnemyThroughObserver;
    (Transform? Source, float Team0, float Team1) ITurnViewOwner.Light => (lightSource, lightYRotationTeam0, lightYRotationTeam1);
    (SceneObject? Player, SceneObject? Enemy) ITurnViewOwner.VictoryCameras => (playerRotationCam, enemyRotationCam);
    public void ApplyViewForTurn(bool switchedHero, bool allowObserverInResolving) => View.Apply(switchedHero, allowObserverInResolving);
    public void rotateLight(bool gameOver, int teamOverride) => View.RotateLight(gameOver, teamOverride);
    public void ShowCastleForTeam(int team) => View.ShowCastleForTeam(team);
    public int GetViewTeamIndexForObserver(bool localTurn) => localTurn ? localTeamIndex : _currentTeamIndex;
}
