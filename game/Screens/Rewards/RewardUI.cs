using System.Collections;
using System.Numerics;
using Bastionfray.Engine;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>
/// Presents one reward batch: a chest that opens and spills its cards, an unlock, a league reward.
/// An ungranted batch is booked whole when it opens, in one save, and marked granted, so closing the
/// screen or quitting during the presentation loses nothing and opening it again grants nothing.
/// </summary>
public sealed class RewardUI : UIPanel, IRewardScreen
{
    public RewardElement? rewardElementPrefab;
    public Transform? spawnParent;
    public SceneObject? LootBoxGroup, Lootbox;
    public float lootboxAnimationDuration = 1.5f;
    public float rewardSpawnStagger = 0.15f;
    public float postSpawnDelay = 0.5f;
    public float premiumLootboxAnimationDuration = 1.5f;
    public float premiumRewardSpawnStagger = 0.15f;
    public float premiumPostSpawnDelay = 0.5f;
    public float spawnScaleDuration = 0.35f;
    public float spawnStartScale = 0.15f;
    public float spawnOvershoot = 1.35f;

    [NoClone] RewardSet? rewardSet;
    [NoClone] readonly List<RewardElement> spawnedElements = [];
    [NoClone] Routine? runningSequence;
    bool isSequenceCompleted;

    public RewardSet? Set => rewardSet;
    public IReadOnlyList<RewardElement> SpawnedElements => spawnedElements;
    public bool IsSequenceCompleted => isSequenceCompleted;

    public static bool IsPremiumLootbox(LootboxType lootboxType) => lootboxType is LootboxType.Premium1 or LootboxType.Premium2 or LootboxType.Premium3;

    public void Init(EventArg[] args)
    {
        StopRoutine(runningSequence);
        runningSequence = null;
        isSequenceCompleted = false;
        CleanUp();
        if (args is not [EventArgSpec<RewardSet> { value: { } set }, ..])
        {
            Log.Error("RewardUI: opened without a reward set.");
            return;
        }
        rewardSet = set;
        if (set is { RewardType: RewardContextType.Chest, RewardsAlreadyGranted: false }) ProgressManager.Instance?.IncreaseOverallCollectedChest();
        if (!set.RewardsAlreadyGranted) RewardBooking.Book(set);
        if (set.RewardType == RewardContextType.Chest && set.lootboxType != LootboxType.None)
        {
            LootBoxGroup?.SetActive(true);
            Lootbox?.SetActive(true);
        }
        runningSequence = StartRoutine(PlayRewardSequence(set));
    }

    IEnumerator PlayRewardSequence(RewardSet set)
    {
        bool premium = set.RewardType == RewardContextType.Chest && IsPremiumLootbox(set.lootboxType);
        float duration = Math.Max(0f, premium ? premiumLootboxAnimationDuration : lootboxAnimationDuration);
        float stagger = premium ? premiumRewardSpawnStagger : rewardSpawnStagger;
        float post = premium ? premiumPostSpawnDelay : postSpawnDelay;
        IMatchEffects? effects = World.Services.Get<IMatchEffects>();

        if (LootBoxGroup is { ActiveSelf: true })
        {
            float first = Math.Min(duration, 0.2f);
            yield return new WaitForSeconds(first);
            effects?.PlayOneShot(AudioManager.SoundType.Lootbox_Spawn);
            float second = Math.Min(duration - first, 1.2f);
            if (Lootbox is not null) Lootbox.Transform.TweenScale(1.25f, second).SetEase(Ease.OutBack).SetUpdate(true);
            yield return new WaitForSeconds(second);
            effects?.PlayOneShot(AudioManager.SoundType.Lootbox_Open);
            yield return new WaitForSeconds(Math.Max(0f, duration - first - second));
            Lootbox?.SetActive(false);
        }

        var reveal = new List<RewardElement>();
        foreach (HeroReward hero in set.heroes)
            if (MakeCard() is { } card) { card.Init(hero, set); reveal.Add(card); }
        foreach (SpellReward spell in set.spells)
            if (MakeCard() is { } card) { card.Init(spell, set.IsUnlock); reveal.Add(card); }
        foreach (StandardReward item in set.items)
            if (MakeCard() is { } card) { card.Init(item); reveal.Add(card); }
        foreach (RewardElement card in reveal)
        {
            Pop(card);
            effects?.PlayOneShot(AudioManager.SoundType.Reward_PopUp);
            yield return new WaitForSeconds(stagger);
        }
        yield return new WaitForSeconds(post);
        isSequenceCompleted = true;
    }

    RewardElement? MakeCard()
    {
        if (rewardElementPrefab is null || spawnParent is null) return null;
        RewardElement card = SceneObject.Instantiate(rewardElementPrefab.SceneObject, spawnParent).GetComponent<RewardElement>()!;
        card.SceneObject.SetActive(true);
        spawnedElements.Add(card);
        card.Transform.LocalScale = new Vector3(Math.Max(0.001f, spawnStartScale));
        return card;
    }

    void Pop(RewardElement card)
    {
        Tweens.Kill(card.Transform);
        card.Transform.TweenScale(1f, spawnScaleDuration).SetEase(Ease.OutBack, spawnOvershoot).SetUpdate(true);
    }

    void CleanUp()
    {
        for (int i = spawnedElements.Count - 1; i >= 0; i--)
        {
            if (spawnedElements[i] is not { } card) continue;
            Tweens.Kill(card.Transform);
            SceneObject.Destroy(card.SceneObject);
        }
        spawnedElements.Clear();
        if (Lootbox is not null)
        {
            Lootbox.SetActive(false);
            Lootbox.Transform.LocalScale = Vector3.One;
        }
        LootBoxGroup?.SetActive(false);
    }

    protected override void Update()
    {
        if (isSequenceCompleted && Input.GetMouseButtonUp(MouseButton.Left))
        {
            isSequenceCompleted = false;
            OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        }
    }
}
