/*
 * Plays the motion and sound that the season pass screen asks for through the public methods, with
 * Initialize supplying the rows that index lookups go to. Tweens are kept in fields, so a new
 * request or a reset can kill the one still running. When the component is not active and enabled,
 * progress, scrolling and closing jump straight to their end state, and claim and unlock effects
 * are skipped. ResetPresentation ends whatever is in motion; Close and OnDisable both begin with
 * it, and OnDisable then puts the panel's resting alpha and interactability back.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Ports.Presentation;
using Bastionfray.Game.Core.Rewards;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>
/// The season pass screen's motion and sound: token progress with milestone pulses, the scroll to a row,
/// staggered claim pops with their sounds, icon flights, the premium unlock burst and the close fade.
/// Presentation only: nothing here changes season pass state.
/// </summary>
public sealed class SeasonPassFeedback : Behaviour
{
    [Needs] readonly ServiceRef<AudioManager> _audioManager = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<UIDirector> _uiDirector = default;
    [Needs] readonly ServiceRef<IRewardCounters> _rewardCounters = default;

    /// <summary>
    /// Caps the stagger: with the default 0.09 s, the claim of order 3 waits 0.27 s, while orders 6
    /// and 20 both wait 0.54 s. It is also the number of claims in a batch that make a sound.
    /// </summary>
    public const int MaxStaggerSteps = 6;
    public const int MaxTrackedFlights = 40;

    public CanvasGroup? panelGroup;
    public PopupEntranceAnimator? entrance;
    public RectTransform? claimAllTarget;
    public Transform? premiumTarget, levelTarget;
    public RectTransform? collectionViewport;
    public float progressDuration = 0.75f;
    public float exitDuration = 0.14f;
    public float rewardStagger = 0.09f;
    public int iconsPerReward = 5;
    public AudioManager.SoundType claimSound = AudioManager.SoundType.Collect;
    public AudioManager.SoundType premiumSound = AudioManager.SoundType.Lootbox_Open;
    public AudioManager.SoundType progressSound = AudioManager.SoundType.Collect_XP;

    [NoClone] IReadOnlyList<SeasonPassRewardRowUI> _views = [];
    [NoClone] SeasonPassScrollUI? _rewardScroll;
    [NoClone] readonly List<Tween> _collectionFlights = [];
    [NoClone] Tween? _progressTween, _scrollTween, _exitTween;
    [NoClone] Sequence? _rewardSequence;
    /// <summary>
    /// Raised by every reset. An icon spawn remembers the value it started with, so its keep-going
    /// condition turns false once a reset has happened.
    /// </summary>
    int _collectionVersion;

    IRewardCounters? Counters => _rewardCounters.Value;
    /// <summary>
    /// Taken from panelGroup on the first Initialize and written back in OnDisable, because the
    /// close fade leaves the group transparent and not interactable.
    /// </summary>
    float _restingAlpha = 1f;
    bool _restingInteractable = true, _initialized;

    /// <summary>Sounds played, in order; the screen's tests read it.</summary>
    [NoClone] public Action<AudioManager.SoundType>? SoundPlayed;

    public bool CanPlay => IsActiveAndEnabled;
    public Sequence? RewardSequence => _rewardSequence;

    public void Initialize(IReadOnlyList<SeasonPassRewardRowUI> rowViews, SeasonPassScrollUI? scroll)
    {
        _views = rowViews;
        _rewardScroll = scroll;
        // Rows and scroll may be replaced by later calls, but the resting values are read once: a
        // later read could catch the panel in the middle of its fade and keep that as the resting
        // state.
        if (_initialized) return;
        _initialized = true;
        _restingAlpha = panelGroup?.Alpha ?? 1f;
        _restingInteractable = panelGroup?.Interactable ?? true;
    }

    void PlaySound(AudioManager.SoundType sound)
    {
        // Empty stands for no sound. SoundPlayed is raised before the audio manager is looked up,
        // so it reports the sound even in a world without one.
        if (sound == AudioManager.SoundType.Empty) return;
        SoundPlayed?.Invoke(sound);
        _audioManager.Value?.PlayOneShotUnthrottled(sound);
    }

    public void Open(AudioManager.SoundType sound)
    {
        // Does nothing when a UIDirector is present.
        if (_uiDirector.Value is null) PlaySound(sound);
    }

    public void RequestClick()
    {
        if (CanPlay) PlaySound(AudioManager.SoundType.Button_Click);
    }

    /// <summary>
    /// With a scroll, the row comes from its visible rows; without one, the index goes into the
    /// list and gives null when out of range. Callers treat null as a row that needs no feedback.
    /// </summary>
    SeasonPassRewardRowUI? GetView(int index) =>
        _rewardScroll is not null ? _rewardScroll.GetVisibleRow(index) : index >= 0 && index < _views.Count ? _views[index] : null;

    public void PresentProgress(float from, float to, IReadOnlyList<SeasonPassRowPresentation> rows, Action<float> present, bool animate)
    {
        // The running tween has to go first, or two tweens would present competing values.
        _progressTween?.Kill(false);
        _progressTween = null;
        if (!CanPlay || !animate || progressDuration <= 0)
        {
            present(to);
            return;
        }
        float previous = from, value = from;
        _progressTween = Tweens.To(() => value, v => value = v, to, progressDuration).SetEase(Ease.OutCubic).SetUpdate(true)
            .OnUpdate(() =>
            {
                present(value);
                bool crossed = false;
                for (int i = 0; i < rows.Count; i++)
                {
                    // The range excludes the previous value and includes the current one, so a
                    // milestone pulses once. With a requirement of 100, the step from 90 to 110
                    // pulses it; the next step starts at 110 and skips it. Milestones already
                    // reached at the starting value stay quiet.
                    if (rows[i].ExperienceRequired <= previous || rows[i].ExperienceRequired > value) continue;
                    crossed = true;
                    GetView(i)?.PlayReachedFeedback();
                }
                // Several rows crossed in one update share a single sound and one pulse on the
                // level target.
                if (crossed)
                {
                    ResourceArrivalFeedback.PlayAt(levelTarget);
                    PlaySound(progressSound);
                }
                previous = value;
            });
    }

    public void ScrollTo(ScrollRect scroll, float target, bool animate)
    {
        _scrollTween?.Kill(false);
        // Stops the remaining drag momentum, which would otherwise work against the new position.
        scroll.StopMovement();
        if (!CanPlay || !animate)
        {
            scroll.VerticalNormalizedPosition = target;
            return;
        }
        _scrollTween = Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, target, 0.4f).SetEase(Ease.OutCubic).SetUpdate(true);
    }

    protected override void LateUpdate()
    {
        // A press, a wheel turn or a touch takes the scroll over from the tween, so the list does
        // not pull against the player's hand.
        if (_scrollTween.IsActive() && (Input.GetMouseButtonDown(MouseButton.Left) || Input.MouseScrollDelta.Y != 0 || Input.TouchCount > 0))
        {
            _scrollTween!.Kill(false);
            _scrollTween = null;
        }
    }

    /// <summary>One claimed reward: its pop after the stagger of its order, and the claim sound for the first six.</summary>
    public void Claim(int index, bool premium, int order, bool collectPreviewIcons)
    {
        if (!CanPlay) return;
        float delay = rewardStagger * Math.Min(order, MaxStaggerSteps);
        SeasonPassRewardRowUI? view = GetView(index);
        view?.PlayClaimFeedback(premium, delay);
        // Claims of one batch share a sequence. Its interval of 0.55 s with the defaults is
        // slightly longer than the greatest delay of 0.54 s, so the last callback still falls
        // inside it.
        if (!_rewardSequence.IsActive())
        {
            _rewardSequence = Tweens.Sequence().SetUpdate(true);
            _rewardSequence.AppendInterval(rewardStagger * MaxStaggerSteps + 0.01f);
        }
        _rewardSequence!.InsertCallback(delay, () =>
        {
            // The row may have been scrolled away or given another index during the delay, so
            // icons fly only if the same view still shows this reward.
            if (collectPreviewIcons && view is not null && ReferenceEquals(GetView(index), view) && view.Index == index) SpawnCollectionIcons(view.GetRewardIcon(premium));
            if (order < MaxStaggerSteps) PlaySound(claimSound);
        });
        // Only the first claim of a batch pulses the target, so claiming many rewards does not
        // repeat it.
        if (order == 0) ResourceArrivalFeedback.PlayAt(claimAllTarget?.Transform);
    }

    void SpawnCollectionIcons(UiImage? icon)
    {
        // There is nothing to fly from without a sprite or while the icon is hidden.
        if (icon is not { Sprite: not null } || !icon.SceneObject.ActiveInHierarchy || _customParticle.Value is not { } effect) return;
        if (collectionViewport is not null && !Inside(collectionViewport, icon.RectTransform.WorldCenter)) return;
        // Drops ended flights first, so that the cap in Track counts those still running.
        _collectionFlights.RemoveAll(f => !f.IsActive());
        int version = _collectionVersion;
        effect.SpawnCollectedIconFX(icon, claimAllTarget, iconsPerReward, Track, () => IsAlive && CanPlay && version == _collectionVersion);
    }

    static bool Inside(RectTransform area, Vector3 point)
    {
        // Corner 0 is used as the minimum and corner 2 as the maximum. A point on the lower or
        // left edge counts as inside, one on the upper or right edge as outside.
        Vector3[] corners = area.GetWorldCorners();
        return point.X >= corners[0].X && point.Y >= corners[0].Y && point.X < corners[2].X && point.Y < corners[2].Y;
    }

    void Track(Tween flight)
    {
        // Above the cap the new flight is killed, and the older ones go on.
        if (_collectionFlights.Count >= MaxTrackedFlights)
        {
            flight.Kill(false);
            return;
        }
        _collectionFlights.Add(flight);
        flight.OnComplete(() => _collectionFlights.Remove(flight));
    }

    /// <summary>Flights of rewards already granted into the save to the menu's counters.</summary>
    public void CollectGrantedReward(int index, bool premium, RewardSet rewards)
    {
        // Rewards that are not yet granted, and those that hold a lootbox, get no flight to the
        // counters.
        if (!CanPlay || !rewards.RewardsAlreadyGranted || rewards.lootboxType != Core.Types.LootboxType.None || _customParticle.Value is not { } effect) return;
        UiImage? icon = GetView(index)?.GetRewardIcon(premium);
        // A row that is scrolled out or hidden has no usable icon, so the flight starts from the
        // claim-all target instead.
        RectTransform? source = icon is { SceneObject.ActiveInHierarchy: true } ? icon.RectTransform : claimAllTarget;
        // The amount passed to the effect is limited to 12: a reward of 500 coins asks for 12.
        foreach (StandardReward item in rewards.items)
            if (item.Amount > 0) effect.AddCollectedResourceFX(item.Type, Math.Min(item.Amount, 12), source, null, true, true);
        // Hero and spell cards share one flight, which needs a living main menu panel and card
        // counter and gives up if the counter dies on the way.
        if ((rewards.heroes.Count > 0 || rewards.spells.Count > 0) && icon is not null
            && Counters is { MainMenuPanel.IsAlive: true } counters && counters.Counter(RewardCounter.Card) is { IsAlive: true } cards)
            effect.SpawnCollectedIconFX(icon, cards, iconsPerReward, null, () => cards.IsAlive);
    }

    public void PremiumUnlocked(IReadOnlyList<SeasonPassRowPresentation> rows, float xp)
    {
        if (!CanPlay) return;
        PlaySound(premiumSound);
        ResourceArrivalFeedback.PlayAt(premiumTarget);
        // The delay follows the row's index, not its place among the unlocked rows, and rows from
        // index 6 on start together.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Premium is { Claimed: false } && rows[i].ExperienceRequired <= xp) GetView(i)?.PlayUnlockFeedback(rewardStagger * Math.Min(i, MaxStaggerSteps));
    }

    public void ResetPresentation()
    {
        _progressTween?.Kill(false);
        _scrollTween?.Kill(false);
        _rewardSequence?.Kill(false);
        _progressTween = _scrollTween = null;
        _rewardSequence = null;
        foreach (SeasonPassRewardRowUI view in _views) if (view.IsAlive) view.ResetFeedback();
        _rewardScroll?.ResetFeedback();
        // Raised before the flights are killed, so spawns that are still pending see the reset
        // too.
        _collectionVersion++;
        // Walks a copy, because a flight's completion callback removes it from the list.
        foreach (Tween flight in _collectionFlights.ToArray()) flight.Kill(false);
        _collectionFlights.Clear();
    }

    public void Close(Action completed)
    {
        ResetPresentation();
        entrance?.CompleteEntrance();
        _exitTween?.Kill(false);
        if (CanPlay) PlaySound(AudioManager.SoundType.PanelOpen);
        // The callback runs at once when no fade can be shown; otherwise it runs when the fade
        // completes.
        if (!CanPlay || panelGroup is null || exitDuration <= 0)
        {
            completed();
            return;
        }
        panelGroup.Interactable = false;
        _exitTween = panelGroup.TweenAlpha(0f, exitDuration).SetEase(Ease.InCubic).SetUpdate(true).OnComplete(completed);
    }

    protected override void OnDisable()
    {
        ResetPresentation();
        _exitTween?.Kill(false);
        _exitTween = null;
        // Before Initialize the resting fields hold only defaults, which would overwrite the
        // panel's own values.
        if (_initialized && panelGroup is not null)
        {
            panelGroup.Alpha = _restingAlpha;
            panelGroup.Interactable = _restingInteractable;
        }
    }
}
