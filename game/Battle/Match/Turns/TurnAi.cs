using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Ai;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the computer's turn reads of the turn and asks of it.</summary>
internal interface ITurnForAi : ITurnPosition, ITurnMatch
{
    /// <summary>How far under the other side's smoke an aim lands off: sideways, up and in depth.</summary>
    (Vector2 Side, Vector2 Vertical, Vector2 Depth) SmokeAimOffsets { get; }

    BuffManager? BuffManager { get; }

    void SelectHero(int heroIndex);

    void RequestAutoFire(int team, int hero);

    AIContext ContextFor(int team, Action<int> selectHero, Action fire);
}

/// <summary>The computer's side of the turn: the controller of each team, the behaviour each plays, the
/// routine that runs a side's turn, the hero each side fired with last, and the aim offset the other
/// side's smoke gives it, drawn once per hero and turn.</summary>
internal sealed class TurnAi(Behaviour host, ITurnForAi turn, TurnHeroes roster, ServiceRef<ModeManager> mode)
{
    Routine? _routine;
    int _smokeTurnIndex = int.MinValue;
    int _smokeTeamIndex = -1;
    int _smokeHeroIndex = -1;
    float _smokeSideOffset, _smokeVerticalOffset, _smokeDepthOffset;

    public TurnManager.TeamControllerType[]? Controllers = [TurnManager.TeamControllerType.LocalHuman, TurnManager.TeamControllerType.AI];

    public TurnAIBehavior?[] Behaviours = [];

    public readonly Dictionary<int, HeroType> LastFiredHeroByTeam = new();

    /// <summary>One controller per team; a team the array does not cover is the computer's.</summary>
    public void EnsureControllers()
    {
        int teams = turn.TeamCount;
        if (Controllers is null)
        {
            Controllers = new TurnManager.TeamControllerType[teams];
            return;
        }
        if (Controllers.Length == teams) return;
        var sized = new TurnManager.TeamControllerType[teams];
        for (int i = 0; i < teams; i++) sized[i] = i < Controllers.Length ? Controllers[i] : TurnManager.TeamControllerType.AI;
        Controllers = sized;
    }

    public TurnManager.TeamControllerType ControllerOf(int team)
    {
        EnsureControllers();
        return team < 0 || team >= Controllers!.Length ? TurnManager.TeamControllerType.AI : Controllers[team];
    }

    public bool IsComputer(int team) => ControllerOf(team) == TurnManager.TeamControllerType.AI;

    public TurnAIBehavior? BehaviourOf(int team) => team < 0 || team >= Behaviours.Length ? null : Behaviours[team];

    /// <summary>The behaviours the match's mode gives for its level, one per team.</summary>
    public void SetupBehaviours()
    {
        int teams = turn.TeamCount;
        if (Behaviours.Length != teams)
        {
            var sized = new TurnAIBehavior?[teams];
            for (int i = 0; i < Math.Min(teams, Behaviours.Length); i++) sized[i] = Behaviours[i];
            Behaviours = sized;
        }
        if (mode.Value is not { } m)
        {
            Log.Warning("TurnManager: ModeManager.Instance is null, cannot setup AI behaviors.");
            return;
        }
        if (m.GetAiBehaviors() is not { } source)
        {
            Log.Warning("TurnManager: GetAiBehaviors returned null.");
            return;
        }
        for (int i = 0; i < teams; i++) Behaviours[i] = i < source.Length ? source[i] : null;
    }

    /// <summary>A new match: each behaviour forgets the last one.</summary>
    public void ResetForMatch()
    {
        EnsureControllers();
        SetupBehaviours();
        foreach (TurnAIBehavior? behavior in Behaviours) behavior?.ResetForMatch();
    }

    public int FindTeam()
    {
        for (int i = 0; i < turn.TeamCount; i++)
            if (IsComputer(i)) return i;
        return -1;
    }

    /// <summary>The hero about to fire is remembered for a computer side.</summary>
    public void NoteFiring(int team, HeroContainer? shooter)
    {
        if (IsComputer(team) && shooter is not null) LastFiredHeroByTeam[team] = shooter.HeroType;
    }

    public bool LastFiredWith(int team, HeroType type) => LastFiredHeroByTeam.TryGetValue(team, out HeroType last) && last == type;

    public void Start()
    {
        Stop();
        _routine = host.StartRoutine(Run(turn.CurrentTeamIndex));
    }

    public void Stop() => RoutineHandles.Stop(ref _routine);

    /// <summary>On its own aiming turn a computer side acts with a hero that can play; it switches to the
    /// first one when the current cannot. False when it may not act or none can.</summary>
    public bool EnsurePlayableHero(int team)
    {
        if (turn.IsTurnPaused || turn.CurrentPhase != TurnManager.Phase.Aiming || turn.CurrentTeamIndex != team || !IsComputer(team)) return false;
        if (roster.IsPlayable(roster.Get(team, turn.CurrentHeroIndex))) return true;
        int count = roster.Count(team);
        for (int i = 0; i < count; i++)
        {
            if (!roster.IsPlayable(roster.Get(team, i))) continue;
            turn.SelectHero(i);
            return turn.CurrentHeroIndex == i;
        }
        return false;
    }

    /// <summary>The side may cast now: its own aiming phase, not paused nor waiting for the intro, a shot
    /// left, a computer side with a hero that can act.</summary>
    public bool MayCastSpell(int team) =>
        !turn.IsTurnPaused && !turn.IsWaitingForIntro && turn.CurrentPhase == TurnManager.Phase.Aiming && turn.CurrentTeamIndex == team
        && turn.ShotsRemaining > 0 && IsComputer(team) && EnsurePlayableHero(team);

    IEnumerator Run(int owningTeamIndex)
    {
        if (BehaviourOf(owningTeamIndex) is not { } behavior || !EnsurePlayableHero(owningTeamIndex))
        {
            _routine = null;
            yield break;
        }
        bool mayAct() => !turn.IsTurnPaused && turn.CurrentPhase == TurnManager.Phase.Aiming && turn.CurrentTeamIndex == owningTeamIndex && turn.ShotsRemaining > 0;
        AIContext context = turn.ContextFor(owningTeamIndex,
            hero =>
            {
                if (mayAct()) turn.SelectHero(hero);
            },
            () =>
            {
                if (mayAct() && EnsurePlayableHero(turn.CurrentTeamIndex)) turn.RequestAutoFire(owningTeamIndex, turn.CurrentHeroIndex);
            });
        yield return behavior.ExecuteTurn(context);
        _routine = null;
    }

    /// <summary>Under the other side's smoke an AI aims off by one sample per hero and turn.</summary>
    public Vector3 ApplySmokeAimPenalty(int team, int hero, Vector3 point)
    {
        int other = team == 0 ? 1 : 0;
        if (!IsComputer(team) || turn.BuffManager is not { IsAlive: true } buffs
            || !buffs.GetCombinedBuffStats(other).IsSmokeActive || roster.Get(team, hero) is not { } shooter) return point;
        Vector3 d = point - shooter.Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() <= 0.0001f)
        {
            d = shooter.Transform.Forward;
            d.Y = 0f;
            if (d.LengthSquared() <= 0.0001f) d = Vector3.UnitZ;
        }
        d = SafeNormalize(d);
        Vector3 side = SafeNormalize(Vector3.Cross(Vector3.UnitY, d));
        EnsureSmokeAimPenaltySample(team, hero);
        return point + side * _smokeSideOffset + Vector3.UnitY * _smokeVerticalOffset + d * _smokeDepthOffset;
    }

    static Vector3 SafeNormalize(Vector3 v) => v.Length() is var length && length > 0.00001f ? v / length : Vector3.Zero;

    void EnsureSmokeAimPenaltySample(int team, int hero)
    {
        int index = turn.CurrentTurnIndex;
        if (_smokeTurnIndex == index && _smokeTeamIndex == team && _smokeHeroIndex == hero) return;
        (_smokeTurnIndex, _smokeTeamIndex, _smokeHeroIndex) = (index, team, hero);
        (Vector2 sideRange, Vector2 verticalRange, Vector2 depthRange) = turn.SmokeAimOffsets;
        EngineRandom random = turn.Random;
        float magnitude = random.NextRange(sideRange.X, sideRange.Y);
        _smokeSideOffset = random.NextValue() < 0.5f ? -magnitude : magnitude;
        _smokeVerticalOffset = random.NextRange(verticalRange.X, verticalRange.Y);
        _smokeDepthOffset = random.NextRange(depthRange.X, depthRange.Y);
    }
}
