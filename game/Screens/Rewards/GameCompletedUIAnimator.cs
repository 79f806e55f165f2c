using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The result screen's entrance: the panel slides in and fades up, the reward items pop one
/// after another, then the glow and the buttons. A card without rewards brings its glow and buttons in
/// with the panel, so it never stands empty. Disabling it mid-way leaves everything at rest.</summary>
public sealed class GameCompletedUIAnimator : Behaviour
{
    public CanvasGroup? mainPanelCanvasGroup;
    public RectTransform? mainPanel;
    public List<RectTransform> rewardItems = [];
    public Transform? glow, continueButton, rewardedVideoButton;
    public float panelDuration = 0.5f, rewardStartDelay = 0.5f, rewardStepDelay = 0.25f, finalRevealDelay = 2f, popDuration = 0.5f;
    public Vector2 panelStartPosition = new(0f, 460f);

    [NoClone] Sequence? animationSequence;
    Vector2 mainPanelRestingPosition;
    [NoClone] readonly List<Vector3> rewardRestingScales = [];
    Vector3 glowRestingScale = Vector3.One, continueButtonRestingScale = Vector3.One, rewardedVideoButtonRestingScale = Vector3.One;
    bool hasCachedRestingState, hasStarted;

    public Sequence? Animation => animationSequence;

    protected override void Awake() => Cache();

    protected override void Start()
    {
        hasStarted = true;
        Play();
    }

    protected override void OnEnable()
    {
        if (hasStarted) Play();
    }

    void Cache()
    {
        if (hasCachedRestingState) return;
        hasCachedRestingState = true;
        if (mainPanel is not null) mainPanelRestingPosition = mainPanel.AnchoredPosition;
        rewardRestingScales.Clear();
        rewardRestingScales.AddRange(rewardItems.Select(r => r is null ? Vector3.One : r.Transform.LocalScale));
        if (glow is not null) glowRestingScale = glow.LocalScale;
        if (continueButton is not null) continueButtonRestingScale = continueButton.LocalScale;
        if (rewardedVideoButton is not null) rewardedVideoButtonRestingScale = rewardedVideoButton.LocalScale;
    }

    public void Play()
    {
        Cache();
        Stop();
        if (mainPanel is not null) mainPanel.AnchoredPosition = panelStartPosition;
        if (mainPanelCanvasGroup is not null) mainPanelCanvasGroup.Alpha = 0f;
        foreach (RectTransform item in rewardItems) if (item is not null) item.Transform.LocalScale = Vector3.Zero;
        foreach (Transform? t in new[] { glow, continueButton, rewardedVideoButton }) if (t is not null) t.LocalScale = Vector3.Zero;

        bool anyReward = rewardItems.Any(r => r is not null && r.SceneObject.ActiveInHierarchy);
        float reveal = anyReward ? finalRevealDelay : 0f;
        Sequence sequence = Tweens.Sequence().SetId(this);
        if (mainPanel is not null) sequence.Insert(0f, mainPanel.TweenAnchorPos(mainPanelRestingPosition, panelDuration).SetEase(Ease.OutBack));
        if (mainPanelCanvasGroup is not null) sequence.Insert(0f, mainPanelCanvasGroup.TweenAlpha(1f, panelDuration).SetEase(Ease.OutQuad));
        for (int i = 0; i < rewardItems.Count; i++)
            if (rewardItems[i] is { } item)
                sequence.Insert(rewardStartDelay + rewardStepDelay * i, item.Transform.TweenScale(rewardRestingScales[i], popDuration).SetEase(Ease.OutBack));
        if (glow is not null) sequence.Insert(reveal, glow.TweenScale(glowRestingScale, popDuration).SetEase(Ease.OutBack));
        if (continueButton is not null) sequence.Insert(reveal, continueButton.TweenScale(continueButtonRestingScale, popDuration).SetEase(Ease.OutBack));
        if (rewardedVideoButton is not null) sequence.Insert(reveal, rewardedVideoButton.TweenScale(rewardedVideoButtonRestingScale, popDuration).SetEase(Ease.OutBack));
        animationSequence = sequence;
    }

    public void Stop()
    {
        if (animationSequence.IsActive()) animationSequence!.Kill();
        animationSequence = null;
    }

    protected override void OnDisable()
    {
        Stop();
        if (!hasCachedRestingState) return;
        if (mainPanel is not null) mainPanel.AnchoredPosition = mainPanelRestingPosition;
        if (mainPanelCanvasGroup is not null) mainPanelCanvasGroup.Alpha = 1f;
        for (int i = 0; i < rewardItems.Count; i++) if (rewardItems[i] is { } item) item.Transform.LocalScale = rewardRestingScales[i];
        if (glow is not null) glow.LocalScale = glowRestingScale;
        if (continueButton is not null) continueButton.LocalScale = continueButtonRestingScale;
        if (rewardedVideoButton is not null) rewardedVideoButton.LocalScale = rewardedVideoButtonRestingScale;
    }

    protected override void OnDestroy() => Stop();
}
