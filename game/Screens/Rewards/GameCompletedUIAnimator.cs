/*
 * Plays the result card's entrance by scaling the reward items and the glow up from zero in one
 * tween sequence. Cache records the resting layout once, and Play, Stop and RestAll rely on that
 * record to start over or to end at rest. Start plays the first time and OnEnable on later
 * activations, while OnDisable kills the sequence and restores the layout.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The result screen's entrance: the card stands in place with its buttons from its first frame, so
/// a tap on Continue always counts; the reward items pop one after another, then the glow. A card without
/// rewards brings its glow in at once. Disabling it mid-way leaves everything at rest.</summary>
public sealed class GameCompletedUIAnimator : Behaviour
{
    public CanvasGroup? mainPanelCanvasGroup;
    public RectTransform? mainPanel;
    public List<RectTransform> rewardItems = [];
    public Transform? glow, continueButton, rewardedVideoButton;
    /// <summary>
    /// Item i starts at rewardStartDelay + rewardStepDelay * i: with these defaults the third
    /// starts at 1.0 and ends at 1.5, before the glow at 2.
    /// </summary>
    public float rewardStartDelay = 0.5f, rewardStepDelay = 0.25f, finalRevealDelay = 2f, popDuration = 0.5f;

    [NoClone] Sequence? _animationSequence;
    Vector2 _mainPanelRestingPosition;
    /// <summary>
    /// Paired with rewardItems by index, so that list must not grow or be reordered after Cache has
    /// run.
    /// </summary>
    [NoClone] readonly List<Vector3> _rewardRestingScales = [];
    Vector3 _glowRestingScale = Vector3.One, _continueButtonRestingScale = Vector3.One, _rewardedVideoButtonRestingScale = Vector3.One;
    bool _hasCachedRestingState, _hasStarted;

    public Sequence? Animation => _animationSequence;

    protected override void Awake() => Cache();

    protected override void Start()
    {
        _hasStarted = true;
        Play();
    }

    protected override void OnEnable()
    {
        // The first OnEnable comes before Start, so it is skipped here and the entrance isn't
        // started twice.
        if (_hasStarted) Play();
    }

    void Cache()
    {
        // Measured only once: a later reading could catch items scaled to zero or halfway and take
        // that for their resting size.
        if (_hasCachedRestingState) return;
        _hasCachedRestingState = true;
        if (mainPanel is not null) _mainPanelRestingPosition = mainPanel.AnchoredPosition;
        _rewardRestingScales.Clear();
        // A null item still gets an entry, which keeps the indexes of both lists aligned.
        _rewardRestingScales.AddRange(rewardItems.Select(r => r is null ? Vector3.One : r.Transform.LocalScale));
        if (glow is not null) _glowRestingScale = glow.LocalScale;
        if (continueButton is not null) _continueButtonRestingScale = continueButton.LocalScale;
        if (rewardedVideoButton is not null) _rewardedVideoButtonRestingScale = rewardedVideoButton.LocalScale;
    }

    public void Play()
    {
        Cache();
        // The old sequence is killed before the layout is reset, or its tweens would go on writing
        // scales against the new one.
        Stop();
        RestAll();
        foreach (RectTransform item in rewardItems) if (item is not null) item.Transform.LocalScale = Vector3.Zero;
        if (glow is not null) glow.LocalScale = Vector3.Zero;

        // Reads visibility at this moment, so reward groups have to be switched on or off before
        // Play.
        bool anyReward = rewardItems.Any(r => r is not null && r.SceneObject.ActiveInHierarchy);
        float reveal = anyReward ? finalRevealDelay : 0f;
        Sequence sequence = Tweens.Sequence().SetId(this);
        for (int i = 0; i < rewardItems.Count; i++)
            if (rewardItems[i] is { } item)
                sequence.Insert(rewardStartDelay + rewardStepDelay * i, item.Transform.TweenScale(_rewardRestingScales[i], popDuration).SetEase(Ease.OutBack));
        if (glow is not null) sequence.Insert(reveal, glow.TweenScale(_glowRestingScale, popDuration).SetEase(Ease.OutBack));
        _animationSequence = sequence;
    }

    public void Stop()
    {
        if (_animationSequence.IsActive()) _animationSequence!.Kill();
        _animationSequence = null;
    }

    protected override void OnDisable()
    {
        Stop();
        // Without the cached state RestAll would index an empty scale list and move the panel to
        // zero.
        if (_hasCachedRestingState) RestAll();
    }

    void RestAll()
    {
        if (mainPanel is not null) mainPanel.AnchoredPosition = _mainPanelRestingPosition;
        if (mainPanelCanvasGroup is not null) mainPanelCanvasGroup.Alpha = 1f;
        for (int i = 0; i < rewardItems.Count; i++) if (rewardItems[i] is { } item) item.Transform.LocalScale = _rewardRestingScales[i];
        if (glow is not null) glow.LocalScale = _glowRestingScale;
        if (continueButton is not null) continueButton.LocalScale = _continueButtonRestingScale;
        if (rewardedVideoButton is not null) rewardedVideoButton.LocalScale = _rewardedVideoButtonRestingScale;
    }

    protected override void OnDestroy() => Stop();
}
