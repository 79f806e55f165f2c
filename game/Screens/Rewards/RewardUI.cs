/*
 * Runs the reward screen from one batch to the next. Init resets the screen, lays it out and
 * starts PlayRewardSequence, which times the chest, builds the cards hidden and pops them in one
 * after another. Update works beside that routine: until completion it collects the skip press and
 * ends a stopped or overlong run through FinishPresentation, and afterwards a released tap
 * advances, opens a league chest or closes. Both endings meet in CompletePresentation, whose flag
 * moves Update from one half to the other. Init has to come first, since neither half acts while
 * _rewardSet is null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Animation;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Options;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// Presents one reward batch: a chest that opens and spills its cards, an unlock, a league reward, a
/// pass summary, a gift. The batch comes granted (the director books one handed over ungranted through
/// the chest opening as it arrives), so closing the screen, skipping or quitting during the presentation
/// loses nothing and opening it again grants nothing. A tap during the presentation skips it; a tap after it closes the
/// screen, opens a league reward's chest or moves on to the next league receipt. A presentation
/// that cannot end (its routine stopped while another panel hid the screen, or a wait that never
/// ends) is finished at once, showing every card of the batch.
/// </summary>
public sealed class RewardUI : UIPanel, IRewardScreen
{
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<ChestOpening> _chests = default;
    [Needs] readonly ServiceRef<RankingManager> _rankingManager = default;
    [Needs] readonly ServiceRef<SequenceManager> _sequenceManager = default;
    [Needs] readonly WorldState<HapticFeedbackManager> _haptics = default;
    [Needs] readonly ServiceRef<IGameOptions> _gameOptions = default;
    [Needs] readonly WorldState<NoticeGains> _noticeGains = default;

    public RewardElement? rewardElementPrefab;
    public Transform? spawnParent, spawnParentGrid, spawnUnlockParent;
    public SceneObject? LootBoxGroup;
    public SceneObject? Bronze_Lootbox, Silver_Lootbox, Gold_Lootbox, Premium1_Lootbox, Premium2_Lootbox, Premium3_Lootbox, Saphire_Lootbox, Malachit_Lootbox, Crystal_Lootbox;
    /// <summary>
    /// Animator trigger for chests outside the three Premium kinds; with an empty name the chest is
    /// shown but not triggered.
    /// </summary>
    public string openTriggerName = "Open";
    /// <summary>
    /// Length of the chest phase in game seconds, split into three waits by PlayRewardSequence; a
    /// negative value counts as zero.
    /// </summary>
    public float lootboxAnimationDuration = 1.5f;
    public float rewardSpawnStagger = 0.15f;
    public float postSpawnDelay = 0.5f;
    public string premiumOpenTriggerName = "SpecialOpen";
    public float premiumLootboxAnimationDuration = 1.5f;
    public float premiumRewardSpawnStagger = 0.15f;
    public float premiumPostSpawnDelay = 0.5f;
    public float spawnScaleDuration = 0.35f;
    public float spawnFadeDuration = 0.08f;
    public float spawnStartScale = 0.15f;
    public float spawnOvershoot = 1.35f;
    public bool instantiateAllThenReveal = true;

    public SceneObject? LootboxGrp, UnlockHeroGrp, LigaRewardGrp, BattlePassRewardGrp, HeaderUI, SimpleBackground, FullBackground, FX_UnlockCard;
    public Label? HeroName, unlockTitle, RankText;
    /// <summary>Where the batch comes from, for a batch whose screen has no title that says so.</summary>
    public Label? SourceText;
    public SceneObject? leaderboardRewardText, battlePassRewardText, yourRankText, unlockedText;

    /// <summary>
    /// Hold in game seconds after a skipped reveal, used in place of the post-spawn delay so the
    /// cards can still be seen before a tap closes the screen.
    /// </summary>
    const float SkippedPostDelay = 0.5f;

    /// <summary>Real seconds a presentation may take at most; past them it is finished at once.</summary>
    public const float PresentationCeilingSeconds = 10f;

    /// <summary>
    /// Null until Init accepts a batch. MakeCard and RefreshLocalization read it, so it must be set
    /// before the layout and the cards are made.
    /// </summary>
    [NoClone] RewardSet? _rewardSet;
    /// <summary>
    /// Every card made for the current batch, revealed or not; CleanUp destroys what is listed
    /// here.
    /// </summary>
    [NoClone] readonly List<RewardElement> _spawnedElements = [];
    /// <summary>
    /// Null or finished while _isSequenceCompleted is false is how Update recognises a presentation
    /// that was stopped.
    /// </summary>
    [NoClone] Routine? _runningSequence;
    /// <summary>
    /// Queue of cards still hidden, front first: BuildCards fills it and RevealNext drains it.
    /// </summary>
    [NoClone] readonly List<RewardElement> _unrevealed = [];
    bool _isSequenceCompleted, _skipRequested, _cardsBuilt;
    /// <summary>
    /// Deadline on the unscaled clock, so it still arrives when game time is slowed or halted and
    /// the waits stand still.
    /// </summary>
    float _presentationEnds;

    public RewardSet? Set => _rewardSet;
    public IReadOnlyList<RewardElement> SpawnedElements => _spawnedElements;
    public bool IsSequenceCompleted => _isSequenceCompleted;

    /// <summary>The container the cards of the set on screen go into.</summary>
    public Transform? CardContainer => _rewardSet is null ? null : ContainerFor(_rewardSet);

    public static bool IsPremiumLootbox(LootboxType lootboxType) => lootboxType is LootboxType.Premium1 or LootboxType.Premium2 or LootboxType.Premium3;

    /// <summary>
    /// Indexed by the numeric value of LootboxType, so the order here must follow that enum; slot 0
    /// holds no chest. The array is built anew on each read and so includes chests that
    /// FindMissingChests has filled in.
    /// </summary>
    SceneObject?[] Chests => [null, Bronze_Lootbox, Silver_Lootbox, Gold_Lootbox, Premium1_Lootbox, Premium2_Lootbox, Premium3_Lootbox, Saphire_Lootbox, Malachit_Lootbox, Crystal_Lootbox];

    /// <summary>
    /// A value outside the array gives null instead of throwing, and callers treat null as no chest
    /// to show.
    /// </summary>
    public SceneObject? ChestObject(LootboxType type) => Chests is var chests && (int)type >= 0 && (int)type < chests.Length ? chests[(int)type] : null;

    /// <summary>
    /// A skip comes from a press on this screen or from the sequence manager; CompletePresentation
    /// clears both.
    /// </summary>
    bool Skipping => _skipRequested || _sequenceManager.Value is { SkipRequested: true };

    public void Init(EventArg[] args)
    {
        FindMissingChests();
        // The old routine has to stop before CleanUp, or it could go on revealing cards and
        // complete the new batch early.
        StopRoutine(_runningSequence);
        _runningSequence = null;
        _isSequenceCompleted = false;
        _skipRequested = false;
        _rewardSet = null;
        CleanUp();
        // Without a set as first argument the screen stays emptied and _rewardSet stays null, so
        // Update ignores taps.
        if (args is not [EventArgSpec<RewardSet> { value: { } set }, ..])
        {
            Log.Error("RewardUI: opened without a reward set.");
            return;
        }
        // A skip request still standing from an earlier sequence would make Skipping true at once
        // and pass over this league chest's opening.
        if (set is { LeagueEndTick: > 0, RewardsAlreadyGranted: true, RewardType: RewardContextType.Chest }) _sequenceManager.Value?.ResetSkip();
        _rewardSet = set;
        // The batch is told: its currencies go to their counters.
        _noticeGains.Value.Shown(NoticeToken.For(set));
        ApplyLayout(set);
        // Runs after ApplyLayout, which hides all chests and would undo this. The kinds listed
        // have no chest phase; a batch of any other kind opens the chest its lootboxType names.
        if (set.RewardType is not (RewardContextType.BattlePassFinish or RewardContextType.ForgePassPremium or RewardContextType.SeasonPassReward
            or RewardContextType.Gift or RewardContextType.LigaReward or RewardContextType.UnlockHero or RewardContextType.UnlockSpell))
            OpenChest(set);
        _presentationEnds = Time.UnscaledTime + PresentationCeilingSeconds;
        _runningSequence = StartRoutine(PlayRewardSequence(set));
    }

    /// <summary>Opens the chest a league reward names, drawn for the player's arena and granted as it opens.</summary>
    public void OpenLigaChest(LootboxType lootboxType)
    {
        // Init replaces the league reward on screen with the chest's own batch, so the next
        // completed tap acts on the chest. When no chest comes back, the league reward stays up.
        if (_chests.Value?.OpenLeagueChest(lootboxType) is { } chest) Init([new EventArgSpec<RewardSet>(chest)]);
    }

    void FindMissingChests()
    {
        // Looks up by name only the chests that are not assigned yet; an assigned reference is
        // kept.
        if (LootBoxGroup is null) return;
        Saphire_Lootbox ??= LootBoxGroup.Transform.Find("Lootbox_Saphire")?.SceneObject;
        Malachit_Lootbox ??= LootBoxGroup.Transform.Find("Lootbox_Malachit")?.SceneObject;
        Crystal_Lootbox ??= LootBoxGroup.Transform.Find("Lootbox_Crystal")?.SceneObject;
    }

    static int EntryCount(RewardSet set) => set.items.Count + set.heroes.Count + set.spells.Count;

    /// <summary>
    /// Unlocks have their own container whatever their size. Otherwise 3 entries go to spawnParent
    /// and 4 to the grid, or to spawnParent when no grid is assigned. The result can be null, and
    /// then MakeCard makes no cards.
    /// </summary>
    Transform? ContainerFor(RewardSet set) => set.IsUnlock ? spawnUnlockParent : EntryCount(set) > 3 ? spawnParentGrid ?? spawnParent : spawnParent;

    void ShowContainer(RewardSet set)
    {
        // With no container chosen, each assigned one is switched off.
        Transform? chosen = ContainerFor(set);
        foreach (Transform? container in new[] { spawnParent, spawnParentGrid, spawnUnlockParent })
            container?.SceneObject.SetActive(ReferenceEquals(container, chosen));
    }

    void ApplyLayout(RewardSet set)
    {
        ShowContainer(set);
        bool liga = set.RewardType == RewardContextType.LigaReward;
        bool passFinish = set.RewardType == RewardContextType.BattlePassFinish;
        leaderboardRewardText?.SetActive(liga);
        yourRankText?.SetActive(liga);
        RankText?.SceneObject.SetActive(liga);
        battlePassRewardText?.SetActive(passFinish);
        unlockTitle?.SceneObject.SetActive(set.IsUnlock);
        unlockedText?.SetActive(set.IsUnlock);
        HeroName?.SceneObject.SetActive(set.IsUnlock);
        UnlockHeroGrp?.SetActive(set.IsUnlock);
        LootboxGrp?.SetActive(set.RewardType == RewardContextType.Chest);
        LigaRewardGrp?.SetActive(liga);
        BattlePassRewardGrp?.SetActive(passFinish);
        // A gift of one item gets the simple background and no header; a chest of four cards gets
        // the full background with header; an unlock gets the full background but no header,
        // having its own title.
        bool simple = EntryCount(set) <= 1 && set.RewardType is not (RewardContextType.UnlockHero or RewardContextType.UnlockSpell or RewardContextType.BattlePassFinish);
        SimpleBackground?.SetActive(simple);
        FullBackground?.SetActive(!simple);
        HeaderUI?.SetActive(!simple && !set.IsUnlock);
        // Kept off until BuildCards has made the unlock's card.
        FX_UnlockCard?.SetActive(false);
        HideChests();
        // LigaRank counts from zero: rank 0 is shown as 1.
        if (liga && RankText is not null) RankText.Text = (set.LigaRank + 1).ToString(CultureInfo.InvariantCulture);
        if (SourceText is not null)
        {
            // Under the header when it shows, else where the header would be.
            SourceText.RectTransform.AnchorMin = SourceText.RectTransform.AnchorMax = new Vector2(0.5f, HeaderUI is { ActiveSelf: true } ? 0.83f : 0.93f);
        }
        RefreshLocalization();
    }

    /// <summary>The source a batch names on its screen: the trophy road, a chest, a pass, the login track,
    /// the tutorial's gift, a gift; null for a batch the screen titles already (a league reward, a finished pass) or
    /// one the player just bought.</summary>
    public static string? SourceOf(RewardSet set) => set.RewardType switch
    {
        RewardContextType.LigaReward or RewardContextType.BattlePassFinish => null,
        RewardContextType.Gift => LocaHelper.GetPhrase("RewardSourceGift"),
        _ => SourceOfTrigger(set),
    };

    /// <summary>
    /// A chest trigger with lootboxType None fails its guard and falls to the last case, giving
    /// null, which hides the source label.
    /// </summary>
    static string? SourceOfTrigger(RewardSet set) => set.TriggerContext switch
    {
        TriggerContext.TrophyRoad => LocaHelper.GetPhrase("RewardSourceTrophyRoad"),
        TriggerContext.Tutorial => LocaHelper.GetPhrase("RewardSourceTutorial"),
        TriggerContext.DailyLogin => LocaHelper.GetSingleWord("DailyLogin"),
        TriggerContext.SeasonPassFree or TriggerContext.SeasonPassPremium => LocaHelper.GetPhrase("RewardSourceSeasonPass"),
        TriggerContext.ForgePassFree or TriggerContext.ForgePassPremium => LocaHelper.GetPhrase("ForgePassTitle"),
        TriggerContext.LigaReward => LocaHelper.GetPhrase("LeagueReward"),
        TriggerContext.Chest when set.lootboxType != LootboxType.None => LocaHelper.GetChestFullName(set.lootboxType, false),
        _ => null,
    };

    void OpenChest(RewardSet set)
    {
        // The group's active state also tells PlayRewardSequence whether to run the chest phase. A
        // named type without a chest object therefore still gets the waits, sounds and vibrations.
        LootBoxGroup?.SetActive(set.lootboxType != LootboxType.None);
        if (ChestObject(set.lootboxType) is not { } chest) return;
        chest.SetActive(true);
        string trigger = IsPremiumLootbox(set.lootboxType) ? premiumOpenTriggerName : openTriggerName;
        if (chest.GetComponent<Animator>() is { HasController: true } animator && !string.IsNullOrEmpty(trigger)) animator.SetTrigger(trigger);
    }

    /// <summary>The source, the unlock's title and name in the language shown.</summary>
    public void RefreshLocalization()
    {
        if (SourceText is not null)
        {
            // The language can change before a batch has arrived; the label is then emptied and
            // hidden.
            string? source = _rewardSet is null ? null : SourceOf(_rewardSet);
            SourceText.Text = source ?? "";
            SourceText.SceneObject.SetActive(source is not null);
        }
        if (_rewardSet is not { IsUnlock: true } set) return;
        bool spell = set.RewardType == RewardContextType.UnlockSpell;
        if (unlockTitle is not null) unlockTitle.Text = LocaHelper.GetPhrase(spell ? "NewSpell" : "NewHero");
        if (HeroName is null) return;
        // An unlock with neither a spell nor a hero to name leaves the label's text as it was.
        if (spell && set.spells.Count > 0) HeroName.Text = LocaHelper.GetSpellName(set.spells[0].SpellId);
        else if (set.heroes.Count > 0) HeroName.Text = LocaHelper.GetHeroName(set.heroes[0].HeroType);
    }

    /// <summary>
    /// Subscribed only while enabled; OnDisable removes the same handler, so the store does not
    /// call a disabled panel.
    /// </summary>
    protected override void OnEnable() => LocaHelper.Store.CurrentLanguageChanged += RefreshLocalization;

    protected override void OnDisable() => LocaHelper.Store.CurrentLanguageChanged -= RefreshLocalization;

    IEnumerator Wait(float seconds)
    {
        // Counts game time and rechecks Skipping at each step, so one skip ends this wait and lets
        // the later ones pass at once.
        float end = Time.GameTime + Math.Max(0f, seconds);
        while (Time.GameTime < end && !Skipping) yield return null;
    }

    IEnumerator PlayRewardSequence(RewardSet set)
    {
        bool premium = set.RewardType == RewardContextType.Chest && IsPremiumLootbox(set.lootboxType);
        float duration = Math.Max(0f, premium ? premiumLootboxAnimationDuration : lootboxAnimationDuration);
        float stagger = premium ? premiumRewardSpawnStagger : rewardSpawnStagger;
        float post = premium ? premiumPostSpawnDelay : postSpawnDelay;
        IMatchEffects? effects = _matchEffects.Value;

        if (LootBoxGroup is { ActiveSelf: true })
        {
            // The three waits add up to duration: 1.5 s splits into 0.2, 1.2 and 0.1. A duration
            // of 0.1 gives 0.1, 0 and 0, so the sounds still play in order.
            float first = Math.Min(duration, 0.2f);
            yield return Wait(first);
            effects?.PlayOneShot(AudioManager.SoundType.Lootbox_Spawn);
            _haptics.Value.TriggerVibration(_gameOptions, 0);
            float second = Math.Min(duration - first, 1.2f);
            yield return Wait(second);
            effects?.PlayOneShot(AudioManager.SoundType.Lootbox_Open);
            _haptics.Value.TriggerVibration(_gameOptions, 1);
            yield return Wait(Math.Max(0f, duration - first - second));
        }
        // No cards exist at this point, so after a skip this only puts the chest away.
        if (Skipping) CleanUp();
        ShowContainer(set);
        // A hero unlock has no chest phase in which this sound would have played.
        if (set.RewardType == RewardContextType.UnlockHero) effects?.PlayOneShot(AudioManager.SoundType.Lootbox_Open);

        // All cards exist before the first one pops, so an interrupted reveal can still be
        // finished from _spawnedElements.
        BuildCards(set);
        while (_unrevealed.Count > 0)
        {
            RevealNext();
            effects?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
            yield return Wait(stagger);
        }
        // Chosen once, after the last card. The loop below does not use Wait, so a skip cannot
        // shorten the hold.
        float hold = Skipping ? SkippedPostDelay : post;
        float end = Time.GameTime + hold;
        while (Time.GameTime < end) yield return null;
        CompletePresentation();
    }

    /// <summary>Makes every card of the set hidden, in the order they are revealed.</summary>
    void BuildCards(RewardSet set)
    {
        // Tells FinishPresentation that the cards exist, so it does not build them a second time.
        _cardsBuilt = true;
        // A finished pass reveals items first, then heroes and spells; other batches show heroes
        // and spells before items.
        if (set.RewardType == RewardContextType.BattlePassFinish)
        {
            foreach (StandardReward item in set.items) Add(MakeCard(), c => c.Init(item));
            foreach (HeroReward hero in set.heroes) Add(MakeCard(), c => c.Init(hero, set));
            foreach (SpellReward spell in set.spells) Add(MakeCard(), c => c.Init(spell, false));
        }
        else
        {
            foreach (HeroReward hero in set.heroes) Add(MakeCard(), c => c.Init(hero, set));
            foreach (SpellReward spell in set.spells) Add(MakeCard(), c => c.Init(spell, set.IsUnlock));
            foreach (StandardReward item in set.items) Add(MakeCard(), c => c.Init(item));
        }
        if (set.IsUnlock) FX_UnlockCard?.SetActive(true);

        void Add(RewardElement? card, Action<RewardElement> fill)
        {
            // A missing card is left out of the queue, so the sequence still completes when
            // nothing could be made.
            if (card is null) return;
            fill(card);
            _unrevealed.Add(card);
        }
    }

    void RevealNext()
    {
        // Needs a non-empty queue, which the caller's loop checks. A card destroyed meanwhile is
        // dropped without a pop.
        RewardElement card = _unrevealed[0];
        _unrevealed.RemoveAt(0);
        if (card.IsAlive) Pop(card);
    }

    void CompletePresentation()
    {
        // Clearing both skip sources keeps this skip from carrying over into the next batch.
        _sequenceManager.Value?.ResetSkip();
        _skipRequested = false;
        _isSequenceCompleted = true;
    }

    /// <summary>Ends a presentation that cannot end by itself: the chest is put away and every card shows.
    /// The set was booked when the screen opened, so nothing is granted here.</summary>
    void FinishPresentation(string why)
    {
        if (_rewardSet is not { } set) return;
        Log.Warning($"The reward screen's presentation of a {set.RewardType} batch {why}; it shows all its cards now.");
        // Stopped first, so the routine cannot resume and reveal or complete alongside this
        // method.
        StopRoutine(_runningSequence);
        _runningSequence = null;
        HideChests();
        ShowContainer(set);
        // A run stopped during the chest phase has no cards yet; one stopped during the reveal
        // already has them all.
        if (!_cardsBuilt) BuildCards(set);
        _unrevealed.Clear();
        // Goes through _spawnedElements, not the queue, so cards caught halfway through their pop
        // also reach full size.
        foreach (RewardElement card in _spawnedElements) ShowAtOnce(card);
        CompletePresentation();
    }

    static void ShowAtOnce(RewardElement card)
    {
        if (!card.IsAlive) return;
        // A running pop would overwrite the final scale and alpha set below.
        Tweens.Kill(card.Transform);
        if (card.GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.Kill(group);
            group.Alpha = 1f;
        }
        card.Transform.LocalScale = Vector3.One;
    }

    RewardElement? MakeCard()
    {
        if (rewardElementPrefab is null || _rewardSet is null || ContainerFor(_rewardSet) is not { } parent) return null;
        RewardElement card = SceneObject.Instantiate(rewardElementPrefab.SceneObject, parent).GetComponent<RewardElement>()!;
        card.SceneObject.SetActive(true);
        // Listed at once, so CleanUp can destroy the card even if it is never revealed.
        _spawnedElements.Add(card);
        Tweens.Kill(card.Transform);
        // Makes sure there is a group to fade, which Pop and ShowAtOnce look up again.
        CanvasGroup group = card.GetComponent<CanvasGroup>() ?? card.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // The floor of 0.001 keeps a zero or negative start scale from collapsing or mirroring the
        // card.
        card.Transform.LocalScale = new Vector3(Math.Max(0.001f, spawnStartScale));
        return card;
    }

    void Pop(RewardElement card)
    {
        Tweens.Kill(card.Transform);
        if (card.GetComponent<CanvasGroup>() is { } group)
        {
            Tweens.Kill(group);
            group.Alpha = 1f;
            if (spawnFadeDuration > 0f)
            {
                // The hidden card jumps from 0 to 0.85 and fades only the rest. Setting the group
                // as target lets Tweens.Kill(group) find this tween.
                group.Alpha = 0.85f;
                Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, spawnFadeDuration).SetTarget(group).SetUpdate(true);
            }
        }
        // OutBack runs past full size before settling at 1, by an amount that grows with
        // spawnOvershoot.
        card.Transform.TweenScale(1f, spawnScaleDuration).SetEase(Ease.OutBack, spawnOvershoot).SetUpdate(true);
    }

    void HideChests()
    {
        foreach (SceneObject? chest in Chests) chest?.SetActive(false);
        LootBoxGroup?.SetActive(false);
    }

    void CleanUp()
    {
        for (int i = _spawnedElements.Count - 1; i >= 0; i--)
        {
            if (_spawnedElements[i] is not { } card) continue;
            // Killed before the object is destroyed, so the scale tween does not go on writing to
            // a dead transform.
            Tweens.Kill(card.Transform);
            SceneObject.Destroy(card.SceneObject);
        }
        _spawnedElements.Clear();
        _unrevealed.Clear();
        _cardsBuilt = false;
        HideChests();
    }

    protected override void Update()
    {
        if (!_isSequenceCompleted && _rewardSet is not null)
        {
            // A normal end sets the completed flag inside the routine, so a null or finished
            // routine here means it never got that far.
            if (_runningSequence is not { IsDone: false }) FinishPresentation("was stopped before its end");
            else if (Time.UnscaledTime > _presentationEnds)
                FinishPresentation("took more than " + PresentationCeilingSeconds.ToString("0", CultureInfo.InvariantCulture) + " s");
        }
        if (!_isSequenceCompleted)
        {
            // Skipping listens for the press and closing for the release. A pointer taken by
            // something above this panel counts for neither.
            if (_runningSequence is not null && Input.GetMouseButtonDown(MouseButton.Left) && !RawPointer.IsTakenAbove(this)) _skipRequested = true;
            return;
        }
        if (!Input.GetMouseButtonUp(MouseButton.Left) || _rewardSet is not { } set || RawPointer.IsTakenAbove(this)) return;
        if (set is { LeagueEndTick: >= 1, RewardsAlreadyGranted: true })
        {
            // A refused advance leaves the receipt on screen, and the next tap tries again. When
            // it succeeds, a following receipt restarts the screen through Init and null closes
            // it.
            if (_rankingManager.Value is not { } ranking || !ranking.TryAdvanceLeagueReceipt(set, out RewardSet? next)) return;
            if (next is not null) Init([new EventArgSpec<RewardSet>(next)]);
            else Close();
            return;
        }
        // A chest value of 0 means the league reward brings none, and the tap closes the screen.
        if (set is { RewardType: RewardContextType.LigaReward, ligaRewardData.Chest: not 0 }) OpenLigaChest((LootboxType)set.ligaRewardData.Chest);
        else Close();
    }

    void Close()
    {
        // Cleared before the event, so a listener reading IsSequenceCompleted sees false.
        _isSequenceCompleted = false;
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
    }
}
