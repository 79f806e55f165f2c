using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>
/// A stand-in for the cannons: on a fire request of the turn machine it begins the shot, reports its
/// impact after a flight time and strikes every block of one standing cell of the other castle,
/// picked by its own seeded draws (cells with a living hero last). On the local human's turn Space
/// or a click fires the same way.
/// </summary>
public sealed class ScriptedShooter : Behaviour
{
    public float FlightSeconds = 1.2f;
    public float ImpactHold = 1.5f;
    public float Damage = 260f;
    /// <summary>Shots begin but never report (a dropped launch).</summary>
    public bool DropLaunches;
    [NoClone] public EngineRandom Random = new(7);
    [NoClone] TurnManager? _subscribed;
    [NoClone] CastleSpawnManager? _spawner;

    public int ShotsFired { get; private set; }

    TurnManager? Turns => _subscribed;

    protected override void Update()
    {
        if (_subscribed is null && World.Services.Get<TurnManager>() is { } turns)
        {
            _subscribed = turns;
            _spawner = World.Services.Get<CastleSpawnManager>();
            turns.OnAutoFireRequested += OnFireRequested;
            turns.OnAIFireAtPointRequested += OnFireAtPoint;
        }
        if (Turns is { } current && current.IsLocalHumanTurn() && !current.IsTurnPaused && (Input.GetKeyDown(Key.Space) || Input.GetMouseButtonDown(MouseButton.Left)))
            OnFireRequested(current.CurrentTeamIndex, current.CurrentHeroIndex);
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not { IsAlive: true } turns) return;
        turns.OnAutoFireRequested -= OnFireRequested;
        turns.OnAIFireAtPointRequested -= OnFireAtPoint;
    }

    void OnFireAtPoint(int team, int hero, System.Numerics.Vector3 point) => OnFireRequested(team, hero);

    void OnFireRequested(int team, int hero)
    {
        if (Turns is not { } turns || turns.CurrentTeamIndex != team) return;
        turns.BeginShot();
        if (turns.CurrentPhase != TurnManager.Phase.ShotInFlight) return;
        ShotsFired++;
        turns.TurnStatistics?.TrackLastShootingHero(team, hero);
        OWKEventManager.TriggerEvent(EventName.ShotFired);
        if (DropLaunches) return;
        turns.DelayedSwitchRoutineImpact(ImpactHold);
        StartRoutine(Fly(turns, team, hero));
    }

    IEnumerator Fly(TurnManager turns, int team, int hero)
    {
        yield return new WaitForSeconds(FlightSeconds);
        CastleSpawnManager? spawner = _spawner;
        if (spawner?.GetCastleContainerObject(1 - team) is { } target
            && target.CollapseGroups.Where(g => g is { IsAlive: true, IsCollapsed: false }).ToArray() is { Length: > 0 } standing)
        {
            // Cells with a living hero on them go last.
            CollapseGroup[] empty = standing.Where(g => spawner.GetHeroContainer(g.CastleSlotPos, g.Layer, 1 - team) is not { m_isAlive: true }).ToArray();
            CollapseGroup[] pool = empty.Length > 0 ? empty : standing;
            CollapseGroup cell = pool[Random.NextRange(0, pool.Length)];
            foreach (ChunkHealth chunk in cell.Chunks.ToArray())
                if (chunk is { IsAlive: true, IsBrokenOff: false }) chunk.ApplyDamage(Damage, chunk.Transform.Position, team, hero);
        }
        turns.OnProjectileHit();
    }
}

/// <summary>A turn that thinks for a moment and then fires.</summary>
public sealed class ScriptedTurnBehavior : TurnAIBehavior
{
    public float ThinkSeconds = 1f;

    public override IEnumerator ExecuteTurn(AIContext context)
    {
        yield return new WaitForSeconds(ThinkSeconds);
        context.RequestFire();
    }
}
