using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Match.Turns;

/// <summary>What the aiming phase reads of the turn and asks of it.</summary>
internal interface ITurnAimingOwner : ITurnSelectionOwner, ITurnMatch
{
    bool IsEndGameSequenceRunning { get; }

    /// <summary>The clock a side gets for its turn, and how long the frozen-out text shows.</summary>
    (float TurnSeconds, float FrozenTextSeconds) AimingTimes { get; }

    void SetPhase(TurnManager.Phase phase);

    /// <summary>A new turn is counted, with its shots.</summary>
    void CountNewTurn();

    void TurnStarted(int team, float seconds);

    /// <summary>The side aims: the turn's listeners hear it and, unless paused, it gets the controls.</summary>
    void ShowAiming(int team);
}

/// <summary>The aiming phase of a side: a new turn's start (heroes revived, cannons, buffs, the count),
/// the hero it plays, the HUD and view of its aim, its clock, and who acts: the player, the computer,
/// or nobody when no hero of the side can play.</summary>
internal sealed class TurnAiming(
    Behaviour host,
    ITurnAimingOwner turn,
    TurnHeroes roster,
    TurnHeroSelection selection,
    TurnUnits units,
    TurnView view,
    TurnTimer timer,
    TurnResolution resolution,
    TurnAi ai,
    ServiceRef<CastleSpawnManager> spawner,
    ServiceRef<IMatchHud> hud,
    ServiceRef<PerkManager> perks,
    ServiceRef<IMatchEffects> effects)
{
    /// <summary>The side on turn begins a new turn.</summary>
    public void StartNewTurn()
    {
        if (turn.IsEndGameSequenceRunning || turn.CurrentPhase == TurnManager.Phase.Finished) return;
        int team = turn.CurrentTeamIndex;
        spawner.Value?.RevivePendingHeroes(team);
        foreach (HeroContainer hero in roster.List(team) ?? []) hero?.CannonRig?.ResetTurnShotState();
        units.TickBuffs(team);
        selection.LockedByUltimate = false;
        turn.CountNewTurn();
        Begin(true);
    }

    /// <summary>The side aims, at a new turn or again within its turn.</summary>
    public void Begin(bool isNewPlayerTurn)
    {
        turn.SetPhase(TurnManager.Phase.Aiming);
        perks.Value?.StartTurn();
        int team = turn.CurrentTeamIndex;
        units.GainAimingResources(team);

        if (roster.TeamHasPlayable(team))
        {
            if (isNewPlayerTurn) view.RotateLight(false, -1);
            (int hero, bool switched) = roster.PickOnTurn(team);
            turn.MoveCurrentHero(hero);
            hud.Value?.InitHeroSelection(team, hero);
            hud.Value?.SetEnemyOverlayVisible(team != 0);
            hud.Value?.SetEmoteButtonVisible(turn.PlayedMatches > 4 && team != 0);
            if (roster.IsPlayable(roster.Get(team, hero)))
            {
                selection.UpdateUltimateButton(roster.Get(team, hero));
                view.Apply(switched, true);
            }
            timer.Remaining = MathF.Max(0.1f, turn.AimingTimes.TurnSeconds);
            if (turn.IsWaitingForIntro) return;
        }
        else if (turn.IsWaitingForIntro) return;
        Activate(isNewPlayerTurn);
    }

    /// <summary>The aim goes live: the clock runs and the side acts, or its turn passes when it cannot.</summary>
    public void Activate(bool isNewPlayerTurn)
    {
        if (turn.IsWaitingForIntro || turn.CurrentPhase != TurnManager.Phase.Aiming) return;
        int team = turn.CurrentTeamIndex;
        if (!roster.TeamHasPlayable(team))
        {
            Log.Warning($"Team {team} {TurnManager.NoPlayableHeroesWarning}");
            hud.Value?.ShowFrozenText(team, turn.AimingTimes.FrozenTextSeconds);
            host.StartRoutine(resolution.SkipTurn());
            return;
        }
        if (isNewPlayerTurn)
        {
            turn.TurnStarted(team, timer.Remaining);
            if (turn.LocalPlayerOnTurn) effects.Value?.PlayOneShot(AudioManager.SoundType.TurnStart);
        }
        turn.ShowAiming(team);
        timer.Start();
        if (!roster.IsPlayable(turn.GetCurrentHeroContainer()))
        {
            host.StartRoutine(resolution.BlockedInput());
            return;
        }
        if (!turn.IsTurnPaused && ai.IsComputer(team)) ai.Start();
    }
}
