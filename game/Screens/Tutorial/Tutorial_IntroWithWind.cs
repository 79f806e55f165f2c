using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Combat.TurnEffects;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// The first match with its cards: the intro, two cards on aiming and the bombs, shots at the target
/// castle whose front cells carry armed bird bombs, a card on the wind, shots in the scripted wind,
/// and the end of the match. Every listener and bomb it adds is recorded and removed again.
/// </summary>
public sealed class Tutorial_IntroWithWind : TutorialSequence
{
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;

    [Needs] readonly ServiceRef<CastleSpawnManager> _castleSpawnManager = default;
    [Needs] readonly ServiceRef<EnvironmentManager> _environmentManager = default;

    public const int PreWindProgressAmount = 2;

    public float tutorialBombExplosionRadius = 2f;

    /// <summary>After the wind card the player's shots hit this many times harder, and their blast
    /// reaches this many times as far, as their stats say: a player who hits the castle brings it
    /// down in a few shots.</summary>
    public float windShotDamageFactor = 8f, windShotRadiusFactor = 2.5f;

    /// <summary>What the match screen says wins the match, from the wind card on.</summary>
    public const string GoalPhrase = "TutorialWinGoal";

    /// <summary>The enemy cells that get a bomb when the castle carries none of its own; the last is the dummy hero's.</summary>
    public CastleSlotPosition[] bombCells = [CastleSlotPosition.LeftFront, CastleSlotPosition.MiddleFront, CastleSlotPosition.RightFront, CastleSlotPosition.MiddleMiddle];

    [NoClone] readonly List<Action> _listenerCleanupActions = [];
    [NoClone] readonly List<BirdDynamite> _tutorialCastleDynamites = [];
    [NoClone] public int preWindShotsFired, preWindShotsResolved;

    GameDataManager? Root => _gameDataManager.Value;

    public IReadOnlyList<BirdDynamite> TutorialCastleDynamites => _tutorialCastleDynamites;

    /// <summary>The wind card has been closed and the sequence still runs.</summary>
    public bool IsPastWindCard => IsRunning && currentStep >= 5;

    public HeroStats AdjustShot(int teamIndex, HeroStats stats)
    {
        if (!IsPastWindCard || teamIndex != (Turns?.localTeamIndex ?? 0)) return stats;
        stats.EnemeyDamageMultiplier *= windShotDamageFactor;
        stats.explosionRadius *= windShotRadiusFactor;
        return stats;
    }

    public override void StartTutorialSequence(int entryPointID)
    {
        RemoveTutorialListeners();
        DisableTutorialCastleDynamites();
        base.StartTutorialSequence(entryPointID);
    }

    public override void StopTutorial()
    {
        DisableTutorialCastleDynamites();
        RemoveTutorialListeners();
        base.StopTutorial();
        SetTrajectory(false);
        Screens?.ShowGoalHint(null);
    }

    protected override IEnumerator tutorialSequence()
    {
        preWindShotsFired = preWindShotsResolved = Math.Clamp(currentStep - 2, 0, PreWindProgressAmount);
        if (Manager is { } manager) manager.BlockPlayerShootInput = true;
        yield return base.tutorialSequence();

        Turns?.StopTurn();
        yield return step1_WaitForIntro(1);
        yield return InitializeTutorialCastleDynamites();
        yield return step2_ViewTutorialVideo(2);

        Turns?.ResumeTurn();
        if (Manager is { } open) open.BlockPlayerShootInput = false;
        Action stopHint = Listen(EventName.ShotFired, DisableFireHint);
        Action stopFired = Listen(EventName.ShotFired, TrackPreWindShot);
        Action stopResolved = ListenID(EventName.EndTurn, TrackPreWindShotResolution);

        yield return step3_AimAndShoot(3);
        yield return new WaitForSeconds(2f);
        yield return step3_5_WaitForWindVideoCondition(4);
        stopFired();
        stopResolved();
        yield return new WaitForSeconds(0.1f);

        Turns?.StopTurn();
        // The wind card points at the wind arrow at the top: the scripted wind and its arrow are up, in
        // their place and not over the card, while it shows.
        if (currentStep < 5)
        {
            _environmentManager.Value?.SetStartTutorialWindTurnOffset();
            Screens?.ShowWindIndicatorInPlace();
            Screens?.RaiseWindIndicator(true);
        }
        try
        {
            yield return step2_ViewTutorialVideo(5);
        }
        finally
        {
            Screens?.RaiseWindIndicator(false);
        }
        Turns?.ResumeTurn();
        SetTrajectory(true);
        if (Manager is { } windy) windy.BlockPlayerShootInput = false;
        _environmentManager.Value?.SetStartTutorialWindTurnOffset();
        Screens?.ShowGoalHint(GoalPhrase);
        Listen(EventName.FinishGame, () => Screens?.ShowGoalHint(null));

        yield return step4_ShootWithWind(6, stopHint);
        yield return step6_WaitForMatchEnd(7);
        Screens?.ShowGoalHint(null);
        DisableTutorialCastleDynamites();
        RemoveTutorialListeners();
        FinishSequence();
    }

    IEnumerator step1_WaitForIntro(int stepId)
    {
        Log.Info($"start step {stepId} ");
        SetTurnDuration(TutorialTurnSeconds);
        // Until the match screen is up (the opponent search shows first) everything stays locked.
        if (Screens?.HasActiveTarget(0) == true) Screens.SetLockState(0);
        yield return WaitForEvent(stepId, EventName.GameIntroDone);
        Screens?.SetLockState(-2);
        yield return new WaitForSeconds(1.5f);
    }

    /// <summary>Shows card 0 (then 1) for step 2, card 2 for step 5, and waits until the player continues past it.</summary>
    IEnumerator step2_ViewTutorialVideo(int stepId)
    {
        Screens?.SetLockState(-2);
        if (!BeginStep(stepId)) yield break;
        Action stop = Listen(EventName.FinishedTutorialVideo, () =>
        {
            if (WaitsFor(stepId)) completeStep(stepId);
        });
        OWKEventManager.TriggerEventWithID(EventName.openTutorialVideo, stepId == 2 ? 0 : 2);
        // Without a card screen nothing would ever close the card.
        if (Screens is { CanShowTutorialCard: false }) completeStep(stepId);
        yield return new WaitForSeconds(0.8f);
        Screens?.SetLockState(-1);
        yield return WaitForStep(stepId);
        stop();
        yield return new WaitForSeconds(0.1f);
        if (stepId == 5) Screens?.TriggerWindAnimation();
    }

    IEnumerator step3_AimAndShoot(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        ShowAimingHint(true);
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        Action stopHand = Listen(EventName.ShotFired, RemoveDragHand);
        try
        {
            yield return ShowDragHand();
            yield return WaitForStep(stepId, () => preWindShotsResolved >= 1);
        }
        finally
        {
            stopHand();
            RemoveDragHand();
        }
        yield return new WaitForSeconds(0.1f);
        if (Manager is { } manager) manager.tutorialAimRestrictionEnabled = false;
    }

    IEnumerator step3_5_WaitForWindVideoCondition(int stepId)
    {
        if (!BeginStep(stepId)) yield break;
        Log.Info("Wait for two destroyed targets and EndTurn");
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        yield return WaitForStep(stepId, IsPreWindConditionComplete);
        yield return new WaitForSeconds(0.1f);
        SetTrajectory(false);
        Screens?.SetLockState(-2);
        if (Manager is { } manager) manager.BlockPlayerShootInput = true;
        yield return new WaitForSeconds(0.1f);
        if (Manager is { } after) after.tutorialAimRestrictionEnabled = false;
    }

    IEnumerator step4_ShootWithWind(int stepId, Action stopHint)
    {
        if (!BeginStep(stepId)) yield break;
        ShowAimingHint(false);
        stopHint();
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        Screens?.SetLockState(Screens.HasActiveTarget(0) ? 0 : -1);
        Screens?.ContinueTutorialAnimation();
        yield return new WaitForSeconds(1.2f);
        yield return WaitForIdEvent(stepId, EventName.EndTurn);
        yield return new WaitForSeconds(0.1f);
        ClearHints();
    }

    IEnumerator step6_WaitForMatchEnd(int stepId)
    {
        if (!BeginStep(stepId))
        {
            Log.Error("Step 6 skip");
            yield break;
        }
        SetTrajectory(true);
        SetTurnDuration(TutorialTurnSeconds);
        Screens?.SetLockState(-1);
        yield return WaitForEvent(stepId, EventName.openUITutorialGameFinished);
        Log.Info("complete step 6 ");
        SetTurnDuration(TurnManager.DefaultTurnSeconds);
        yield return new WaitForSeconds(0.1f);
        SetTrajectory(false);
    }

    // ---- shot counting ---------------------------------------------------------------------------

    public void TrackPreWindShot()
    {
        if (Turns is { } turns && turns.CurrentTeamIndex == turns.localTeamIndex) preWindShotsFired++;
    }

    public void TrackPreWindShotResolution(int team)
    {
        if (Turns is { } turns && team != turns.localTeamIndex) return;
        if (preWindShotsResolved < preWindShotsFired) preWindShotsResolved++;
    }

    /// <summary>Two cells of the opponent's castle have fallen and every shot fired so far has resolved.</summary>
    public bool IsPreWindConditionComplete()
    {
        if (Turns is not { TurnStatistics: { } stats } turns) return false;
        int opponent = turns.localTeamIndex == 0 ? 1 : 0;
        return stats.GetOrCreateCastleStats(opponent).CollapsedGroups >= 2 && preWindShotsResolved >= preWindShotsFired;
    }

    // ---- listeners -------------------------------------------------------------------------------

    /// <summary>Subscribes and records the removal; the returned action removes it early.</summary>
    public Action Listen(EventName eventName, Action action)
    {
        OWKEventManager.StartListening(eventName, action);
        return Record(() => OWKEventManager.StopListening(eventName, action));
    }

    public Action ListenID(EventName eventName, Action<int> action)
    {
        OWKEventManager.StartIDListening(eventName, action);
        return Record(() => OWKEventManager.StopIDListening(eventName, action));
    }

    Action Record(Action removal)
    {
        bool done = false;
        void Once()
        {
            if (done) return;
            done = true;
            removal();
        }
        _listenerCleanupActions.Add(Once);
        return Once;
    }

    public void RemoveTutorialListeners()
    {
        foreach (Action removal in _listenerCleanupActions.ToArray()) removal();
        _listenerCleanupActions.Clear();
    }

    // ---- bombs -----------------------------------------------------------------------------------

    public void DisableTutorialCastleDynamites()
    {
        foreach (BirdDynamite bomb in _tutorialCastleDynamites)
            if (bomb is { IsAlive: true }) bomb.Enabled = false;
        _tutorialCastleDynamites.Clear();
    }

    /// <summary>Waits for the enemy castle, then arms every bird bomb on it and binds each to its cell.</summary>
    public IEnumerator InitializeTutorialCastleDynamites()
    {
        _tutorialCastleDynamites.Clear();
        CastleSpawnManager? spawner;
        CastleContainerObject? enemy;
        while ((spawner = _castleSpawnManager.Value) is not { IsInit: true } || (enemy = spawner.GetCastleContainerObject(1)) is null)
            yield return null;
        if (enemy.GetComponentsInChildren<BirdDynamite>(true).Length == 0) PlaceBombs(spawner, enemy);
        int owner = Turns?.localTeamIndex ?? 0;
        foreach (BirdDynamite bomb in enemy.GetComponentsInChildren<BirdDynamite>(true))
        {
            bomb.Initialize(owner, -1, 150f, 150f, tutorialBombExplosionRadius, 2, ~0, QueryTriggerInteraction.Ignore, 0f, 0f, null);
            bomb.SceneObject.SetActive(true);
            bomb.Enabled = true;
            _tutorialCastleDynamites.Add(bomb);
            BindDynamiteToCellCollapse(bomb);
        }
    }

    // A bomb on the face of each chosen ground cell, turned to the player: against the cell's support
    // that faces the player, so its blast brings the cell down, or in front of the cell without one.
    void PlaceBombs(CastleSpawnManager spawner, CastleContainerObject enemy)
    {
        Vector3 toPlayer = spawner.GetCastleContainerObject(0) is { } player
            ? player.Transform.Position - enemy.Transform.Position : -Vector3.UnitZ;
        toPlayer.Y = 0f;
        toPlayer = toPlayer.LengthSquared() > 0f ? Vector3.Normalize(toPlayer) : -Vector3.UnitZ;
        List<HeroContainer> heroes = spawner.GetHeroList(1) ?? [];
        foreach (CastleSlotPosition cell in bombCells)
        {
            if (enemy.GetGroup(cell, 0) is not { } group) continue;
            Vector3 slot = enemy.GetSlotPos(cell, 0, false);
            Vector3 face = HeroOnCell(heroes, slot) is { } hero
                ? hero.Transform.Position + toPlayer * HeroStandOff + Vector3.UnitY * 0.5f
                : SupportFace(group, toPlayer) is { } support
                ? support + toPlayer * BombStandOff
                : slot + toPlayer * 3.2f + Vector3.UnitY * 1.5f;
            SceneObject bomb = SceneObject.Instantiate(TurnEffectLooks.Dynamite(), face, Quat.LookRotation(toPlayer, Vector3.UnitY));
            bomb.Transform.SetParent(group.Transform, true);
        }
    }

    const float BombStandOff = 0.75f;
    const float HeroStandOff = 0.9f;

    // A hero's cell gets its bomb at the hero's feet, so that a hit on it decides the match.
    static HeroContainer? HeroOnCell(List<HeroContainer> heroes, Vector3 slot)
    {
        foreach (HeroContainer hero in heroes)
        {
            if (hero is not { IsAlive: true }) continue;
            Vector3 d = hero.Transform.Position - slot;
            if (d.X * d.X + d.Z * d.Z < 2f * 2f) return hero;
        }
        return null;
    }

    /// <summary>The middle of the player-side face of the support chunk that stands nearest the player.</summary>
    static Vector3? SupportFace(CollapseGroup group, Vector3 toPlayer)
    {
        Vector3? best = null;
        float bestReach = float.NegativeInfinity;
        foreach (ChunkHealth chunk in group.SceneObject.GetComponentsInChildren<ChunkHealth>(true))
        {
            if (!chunk.isSupportChunk || chunk.GetComponent<Collider>() is not { } collider) continue;
            Vector3 centre = chunk.Transform.Position;
            Vector3 face = collider.ClosestPointOnBounds(centre + toPlayer * 100f);
            face.Y = centre.Y;
            float reach = Vector3.Dot(face, toPlayer);
            if (reach <= bestReach) continue;
            bestReach = reach;
            best = face;
        }
        return best;
    }

    public void BindDynamiteToCellCollapse(BirdDynamite dynamite)
    {
        CollapseGroup? group = dynamite.GetComponentInParent<CollapseGroup>();
        if (group is null)
        {
            Log.Warning(dynamite.SceneObject.Name + ": No CollapseGroup found for tutorial Bird Bomb. It cannot react to its castle cell collapsing.");
            return;
        }
        void OnCollapsed(CollapseGroup collapsed)
        {
            if (!ReferenceEquals(collapsed, group)) return;
            group.OnGroupCollapsed -= OnCollapsed;
            if (dynamite is { IsAlive: true, alive: true }) dynamite.ExplodeNow();
        }
        group.OnGroupCollapsed += OnCollapsed;
        Record(() =>
        {
            if (group.IsAlive) group.OnGroupCollapsed -= OnCollapsed;
        });
    }

    // ---- the match screen ------------------------------------------------------------------------

    void DisableFireHint() => ShowAimingHint(false);

    void ShowAimingHint(bool visible)
    {
        if (Screens?.AimingHint is { } hint && hint.ActiveSelf != visible) hint.SetActive(visible);
    }

    void SetTrajectory(bool on)
    {
        if (Root is { } root) root.SHOW_TRAJECTORY = on;
    }
}
