using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Scenery;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

// The animated fill after a trophy change and the steps the bar passes. The steps the trophies reach
// in the arena shown are booked by the trophy road as the fill begins, each with the step counter in
// one save; the fill then presents each receipt as it passes the step, so a quit during it loses nothing.
public sealed partial class PlayerProgressUI
{
    public bool progressSequenceRunning;
    [NoClone] public Routine? levelUpSequence;
    [NoClone] readonly List<Tween> _particleSequences = [];

    /// <summary>A booked step the bar has not passed yet, with the hold that keeps its gain from the resource bar until it is shown.</summary>
    readonly record struct UnshownStep(TrophyRoad.BookedStep Booked, NoticeToken? Held);

    /// <summary>Booked steps of the arena shown that the fill has yet to pass, in road order; the track shows them as still ahead.</summary>
    [NoClone] readonly List<UnshownStep> _unshown = [];

    UIDirector? Director => _uiDirector.Value as UIDirector;

    /// <summary>The fill routine outlives the widget's own object: it runs on the match manager's.</summary>
    Behaviour SequenceHost => _modeManager.Value is { IsAlive: true } mode ? mode : this;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<TrophyRoad> _road = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    void Lock(bool locked) => Director?.setLockState(locked ? UIDirector.LOCKSTATE_FULL_LOCK : UIDirector.LOCKSTATE_NONE);

    public bool HasRewardsToSupply() =>
        Progress is { } progress && progress.GetPreviousVictoryPoints() < progress.GetVictoryPoints();

    public IEnumerator StartProgressSequence(bool init, bool lockOnFinish, bool instant)
    {
        if (progressSequenceRunning)
        {
            while (progressSequenceRunning) yield return null;
            yield break;
        }
        progressSequenceRunning = true;
        try
        {
            yield return RunProgressSequence(init, lockOnFinish, instant);
        }
        finally
        {
            ReleaseUnshown();
            levelUpSequence = null;
            progressSequenceRunning = false;
        }
    }

    IEnumerator RunProgressSequence(bool init, bool lockOnFinish, bool instant)
    {
        if (Progress is not { } progress) yield break;
        Lock(true);
        CheckLevelUp();
        SetPresentationActive(true);
        if (UseInfiniteUI)
        {
            if (infiniteUI is not null) yield return infiniteUI.AnimateTrophies(instant, true);
            Lock(lockOnFinish);
            yield break;
        }
        if (LigaImage is not null && _itemFactory.Value is { } catalogue)
            LigaImage.Sprite = catalogue.GetRankImage(Balancing.GetLigaByPoints(progress.GetVictoryPoints()));
        bool run = true;
        if (init)
        {
            bool maxCap = progress.HadMaxCap();
            if (!HasRewardsToSupply() && !maxCap && !HasReachedUnpaidStep())
            {
                InstantUpdate();
                run = false;
            }
            else if (maxCap)
            {
                _road.Value?.ShowLastTrophyAgain();
                instant = true;
            }
        }
        if (run)
        {
            Routine fill = SequenceHost.StartRoutine(delayedVictoryReward(lockOnFinish, instant));
            while (!fill.IsDone) yield return null;
        }
        Lock(lockOnFinish);
        levelUpSequence = null;
    }

    IEnumerator delayedVictoryReward(bool lockOnFinish, bool instant)
    {
        if (Progress is not { } progress) yield break;
        if (UseInfiniteUI)
        {
            SetPresentationActive(true);
            if (infiniteUI is not null) yield return infiniteUI.AnimateTrophies(instant, true);
            yield break;
        }
        PlayerInfo playerInfo = progress.GetPlayerInfoData();
        int bookedArena = playerInfo.PlayerLevel;
        BookReached(bookedArena);
        UpdateTrack();
        UpdateFill();
        if (!instant) yield return new WaitForSecondsRealtime(0.3f);

        int targetPoints = playerInfo.VictoryPoints;
        float currentPoints = progress.GetPreviousVictoryPoints();
        if (currentPoints < targetPoints && !instant) yield return TrophyFlight((int)(targetPoints - currentPoints));
        _sequenceManager.Value?.ResetSkip();

        while (true)
        {
            // The arena being shown.
            if (UseInfiniteUI)
            {
                yield return ContinueOnInfiniteUI(currentPoints, instant);
                yield break;
            }
            int level = playerInfo.PlayerLevel;
            if (level != bookedArena)
            {
                bookedArena = level;
                BookReached(level);
            }
            (int previousVictory, int needed) = ArenaRange(level);
            int currentTarget = Math.Min(targetPoints, needed);
            if (RankedText is not null) RankedText.Text = level.ToString(CultureInfo.InvariantCulture);
            SetProgressText(currentPoints, needed);

            while (true)
            {
                if (playerInfo.PlayerLevel != level) break;
                if (currentPoints == currentTarget && _unshown.Count == 0) break;
                List<ProgressInfoSet> road = progress.GetArenaTrackRewards(level);
                int nextRewardingStep = ShownStep(progress);
                UpdateParticleSequenceSpeed();
                SequenceManager? sequences = _sequenceManager.Value;
                if (sequences is not { SkipRequested: true })
                    currentPoints = MoveTowards(currentPoints, currentTarget, fillDelta * Time.UnscaledDeltaTime);
                else if (progress.IsOnMax(0) || nextRewardingStep >= road.Count) currentPoints = currentTarget;
                else currentPoints = Math.Min(road[nextRewardingStep].Percentage * (needed - previousVictory) + previousVictory, currentTarget);
                sequences?.ResetSkip();
                float fill = TrophyRoad.Fill(currentPoints, previousVictory, needed);
                if (RankedProgressImage is not null) RankedProgressImage.FillAmount = fill;
                SetProgressText(currentPoints, needed);
                if (progress.IsOnMax(0))
                {
                    _road.Value?.MarkShown((int)currentPoints);
                    yield return null;
                    continue;
                }
                if (_unshown is [var next, ..] && fill >= next.Booked.Step.Percentage)
                {
                    yield return ShowStep(next, road.Count, level, currentPoints);
                    if (UseInfiniteUI)
                    {
                        yield return ContinueOnInfiniteUI(currentPoints, instant);
                        yield break;
                    }
                }
                if (currentPoints == needed)
                {
                    _road.Value?.MarkShown((int)currentPoints);
                    InstantUpdate();
                    if (UseInfiniteUI)
                    {
                        yield return ContinueOnInfiniteUI(currentPoints, instant);
                        yield break;
                    }
                }
                yield return null;
            }

            if (UseInfiniteUI)
            {
                yield return ContinueOnInfiniteUI(currentPoints, instant);
                yield break;
            }
            if (!progress.IsOnMax(0)) currentTarget = Math.Min(targetPoints, ArenaRange(playerInfo.PlayerLevel).Needed);
            if (currentPoints == currentTarget)
            {
                yield return new WaitForSecondsRealtime(0.5f);
                _road.Value?.MarkShown(playerInfo.VictoryPoints);
                OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
                if (!lockOnFinish) Lock(false);
                yield break;
            }
        }
    }

    void SetProgressText(float count, int needed)
    {
        if (RankedProgress is not null)
            RankedProgress.Text = ((int)count).ToString(CultureInfo.InvariantCulture) + "/" + needed.ToString(CultureInfo.InvariantCulture);
    }

    static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + Math.Sign(target - current) * maxDelta;

    IEnumerator TrophyFlight(int gain)
    {
        if (_customParticle.Value is not { } particles || VicotryPointsTarget is null) yield break;
        bool arrived = false;
        IMatchEffects? effects = _matchEffects.Value;
        particles.SpawnFromScreenRandomSpreadToTarget(0, TrophyStartScreenPoint(_uiDirector.Value, _cameraBehavior.Value), VicotryPointsTarget, Math.Min(gain, 12), 1f, true, 0.6f, addToSequence,
            () => { arrived = true; effects?.PlayOneShot(AudioManager.SoundType.arrive_VictoryPoints); },
            () => effects?.PlayOneShot(AudioManager.SoundType.VictoryPoints_Final));
        effects?.PlayOneShot(AudioManager.SoundType.Collect_VictoryPoints);
        for (float t = 0f; !arrived && t < FirstParticleWaitTimeout; t += GetParticleSequenceSpeed() * Time.UnscaledDeltaTime)
        {
            UpdateParticleSequenceSpeed();
            yield return null;
        }
    }

    /// <summary>Books the steps of <paramref name="arena"/>'s road the trophies reach; each booking holds its gain back from the
    /// resource bar until the fill shows it (a currency step's until its notice shows, a batch's until its reward screen does)
    /// and keeps what tells it in the save, for the next start to tell should the game close before the fill does.</summary>
    void BookReached(int arena)
    {
        ReleaseUnshown();
        if (_road.Value is not { } road) return;
        foreach (TrophyRoad.BookedStep step in road.BookReached(arena))
            _unshown.Add(new UnshownStep(step, step.Receipt.Telling is { } telling ? NoticeToken.For(telling) : null));
    }

    /// <summary>The step the track shows as next: the first booked step not shown yet, else the step counter.</summary>
    int ShownStep(ProgressManager progress) => _unshown is [var next, ..] ? next.Booked.Index : progress.GetCurrentArenaStep();

    // A fill that ends before its steps shows their gains without a word.
    void ReleaseUnshown()
    {
        foreach (UnshownStep step in _unshown)
            if (step.Held is { } held) _noticeGains.Value.Release(held);
        _unshown.Clear();
    }

    /// <summary>Presents a booked step as the fill reaches it: a currency step's icons fly to their counter, a batch
    /// opens on the reward screen.</summary>
    IEnumerator ShowStep(UnshownStep shown, int roadCount, int level, float currentPoints)
    {
        TrophyRoad.BookedStep booked = shown.Booked;
        if (booked.Index == roadCount - 1 && Mathx.Approximately(booked.Step.Percentage, 1f)) heldCompletionRewardArena = level;
        _road.Value?.MarkShown((int)currentPoints);
        Lock(true);
        yield return new WaitForSecondsRealtime(0.5f);
        TrophyRoadGrant.Receipt receipt = booked.Receipt;
        if (receipt is { Currency: { } currency, Telling: { } telling })
        {
            yield return RessourceReward(currency, telling);
            yield return null;
            _sequenceManager.Value?.ResetSkip();
        }
        else
        {
            if (receipt is { Presentation: { } set })
            {
                Lock(false);
                yield return UIDirector.PresentRewardAndWait(_uiDirector, _rewardScreen, set);
                Lock(true);
                OWKEventManager.TriggerEvent(EventName.UpdateIndicator);
                yield return null;
                _sequenceManager.Value?.ResetSkip();
            }
        }
        if (_unshown is [var first, ..] && first.Booked.Index == booked.Index) _unshown.RemoveAt(0);
        UpdateTrack();
        Lock(true);
    }

    /// <summary>A notice says what a booked currency step gave; when it shows, the step's icons fly to their
    /// counter, which counts them in as they land.</summary>
    IEnumerator RessourceReward(InventoryItemType type, KeptTelling telling)
    {
        int amount = telling.Gains.Sum(g => g.Amount);
        GrantNotice.Tell(_noticeGains.Value, telling, _ => (() => FlyToCounter(type, amount), RoadIconFlightSeconds));
        for (float t = 0f; t < 0.3f + RoadIconFlightSeconds; t += GetParticleSequenceSpeed() * Time.UnscaledDeltaTime)
        {
            UpdateParticleSequenceSpeed();
            yield return null;
        }
        yield return new WaitForSecondsRealtime(_sequenceManager.Value is { SkipRequested: true } ? 0.2f : 0.5f);
        _particleSequences.Clear();
    }

    /// <summary>How long a road step's icons take to reach their counter.</summary>
    const float RoadIconFlightSeconds = 1.1f;

    void FlyToCounter(InventoryItemType type, int amount)
    {
        if (!IsAlive) return;
        MainMenueUI? menu = Director?.MainMenuePanel as MainMenueUI;
        (int effect, RectTransform? target, AudioManager.SoundType sound) = type switch
        {
            InventoryItemType.Coins => (1, menu?.resourceContainer?.CoinTarget, AudioManager.SoundType.Collect_Coin),
            InventoryItemType.BuildMaterials => (2, menu?.resourceContainer?.BuildMaterialTarget, AudioManager.SoundType.Collect_Bricks),
            InventoryItemType.Gems => (4, menu?.GemTarget, AudioManager.SoundType.Collect_Gems),
            _ => (5, menu?.resourceContainer?.CardTarget, AudioManager.SoundType.Collect_Gems),
        };
        _customParticle.Value?.SpawnFromScreenRandomSpreadToTarget(effect, TrophyStartScreenPoint(_uiDirector.Value, _cameraBehavior.Value), target, Math.Min(amount, 12), 1f, true, 0.6f, addToSequence);
        _matchEffects.Value?.PlayOneShot(sound);
    }

    IEnumerator ContinueOnInfiniteUI(float displayedPoints, bool instant)
    {
        _road.Value?.MarkShown((int)displayedPoints);
        SetPresentationActive(true);
        if (infiniteUI is not null) yield return infiniteUI.AnimateTrophies(instant, false);
        OWKEventManager.TriggerEvent(EventName.CheckFeatureUnlock);
    }

    /// <summary>Moves the player on to the next arena once its road is paid, and shows its scenery.</summary>
    public void CheckLevelUp()
    {
        if (_road.Value?.MoveOnWhenPaid() == true && Progress is { } progress)
            _arenaAssetManager.Value?.LoadArena(progress.GetPlayerInfoData().PlayerLevel - 1);
    }

    /// <summary>The bar already stands at or past the step at the counter, which was never paid (the
    /// shown count is saved at the step's point just before its grant).</summary>
    public bool HasReachedUnpaidStep() => _road.Value?.HasReachedUnpaidStep() == true;

    void addToSequence(Tween sequence) => AddSequence(_particleSequences, sequence, GetParticleSequenceSpeed());

    float GetParticleSequenceSpeed() => PlayerProgressInfinitUI.AnimationSpeedOf(_sequenceManager.Value);

    void UpdateParticleSequenceSpeed() => UpdateSpeeds(_particleSequences, GetParticleSequenceSpeed());
}
