/*
 * Shows one tutorial card at a time and animates its panel, clip, text and button. InitUI hides
 * the parts and fades the panel in after a delay, while StartStepTransition first slides the old
 * card out; both then go through LoadClip and RevealVideoPreview, which unlocks the button at its
 * end. The poster stands in until the clip reports that it can be shown. ClickOnContinue picks the
 * next card or closes, and Close raises the event that lets a waiting tutorial step go on. Poses
 * are set relative to rest values that CacheOriginals stores before anything is moved.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Video;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens.Tutorial;

/// <summary>
/// The tutorial card: a looping clip over its poster, a text bar and a continue button. The first
/// match shows cards 0 and 1 in a row and card 2 before the wind; the ultimate tutorial shows card 3.
/// Every animation runs on unscaled time, and a step carrying an older token does nothing.
/// </summary>
public sealed class UITutorial : UIPanel, IScreenInitWithId
{
    [Needs] readonly ServiceRef<VideoController> _videoController = default;

    [Needs] readonly ServiceRef<TutorialManager> _tutorialManager = default;

    public const string TemplateName = "UITutorial";

    public RectTransform? VideoObject;
    public RawImage? videoImage;
    public UiImage? videoPoster;
    /// <summary>
    /// Indexed by card like VideoText, but it may be shorter: ShowPoster hides the poster for a
    /// card without an entry.
    /// </summary>
    public List<Sprite?> videoPosters = [];
    /// <summary>
    /// The index is the card number, and the count is the upper bound that InitUI and
    /// StartStepTransition check against.
    /// </summary>
    public List<SceneObject> VideoText = [];
    public RectTransform? textBackgroundObject;
    public Button? continueButton;
    public float stepOutDuration = 0.14f, stepInDuration = 0.22f, videoRevealDuration = 0.24f, tutorialIntroDelay = 0.45f,
        tutorialIntroDuration = 0.22f, buttonSpawnDelay = 0.22f, buttonSpawnDuration = 0.2f, textBarTextDelay = 0.04f;
    /// <summary>
    /// Offsets are added to the rest positions. The video page leaves by +54 and the next one comes
    /// in from -54, so both move the same way; the text bar drops by 28 and returns from 34 below.
    /// </summary>
    public Vector2 pageOutOffset = new(0, 54), pageInOffset = new(0, -54), tutorialIntroOffset = new(0, -36),
        textBarInOffset = new(0, -34), textBarOutOffset = new(0, -28);
    /// <summary>
    /// Factors on the cached rest scales, not absolute scales.
    /// </summary>
    public float contentHiddenScale = 0.965f, videoRevealScale = 0.975f, buttonHiddenScale = 0.92f;

    /// <summary>
    /// The card now shown, or -1 before the first. During a transition it keeps the old card until
    /// that one has slid out.
    /// </summary>
    [NoClone] public int m_startedVideo = -1;
    /// <summary>
    /// Set from the start of InitUI or StartStepTransition until the last callback of
    /// RevealVideoPreview; clicks on continue are ignored meanwhile.
    /// </summary>
    [NoClone] public bool isTransitioning;
    /// <summary>
    /// Raised by InitUI, StartStepTransition, Close and OnDisable. Delayed callbacks capture the
    /// value of their own run and compare it before they touch the card.
    /// </summary>
    [NoClone] public int loadToken;
    [NoClone] Sequence? _transitionSequence, _panelIntroSequence;
    [NoClone] Vector2 _panelPos, _videoPos, _barPos;
    [NoClone] Vector3 _videoScale, _barScale, _buttonScale;
    [NoClone] bool _hasCachedOriginals;

    // The card's moving panel is the video's parent.
    RectTransform Panel => VideoObject?.Transform.Parent?.SceneObject.GetComponent<RectTransform>() ?? RectTransform.Of(SceneObject);

    VideoController? Video => _videoController.Value;

    protected override void Awake()
    {
        if (continueButton is not null) continueButton.OnClick.AddListener(ClickOnContinue);
    }

    public void InitScreen(int id) => InitUI(id);

    public void InitUI(int videoID)
    {
        if (videoID < 0 || videoID >= VideoText.Count) return;
        // Has to come before the first offset or scale below, or the hidden pose would be stored
        // as the rest pose.
        CacheOriginals();
        KillAnimations();
        ShowPoster(videoID);
        m_startedVideo = videoID;
        isTransitioning = true;
        int token = ++loadToken;
        SetButton(false);
        // The panel stays invisible and lets clicks through until the intro delay is over.
        Group(Panel).Alpha = 0f;
        Group(Panel).BlocksRaycasts = false;
        Panel.AnchoredPosition = _panelPos + tutorialIntroOffset;
        PrepareVideo();
        ShowOnlyText(videoID);
        PrepareText(videoID);
        Sequence intro = Tweens.Sequence().SetUpdate(true).SetLink(this);
        // The callback shares its start time with the two panel tweens below, so the card's
        // content comes in while the panel is still fading and sliding.
        intro.InsertCallback(tutorialIntroDelay, () =>
        {
            if (token != loadToken || !SceneObject.ActiveInHierarchy) return;
            Group(Panel).BlocksRaycasts = true;
            LoadClip(videoID, token);
            RevealVideoPreview(token, true);
        });
        intro.Insert(tutorialIntroDelay, Group(Panel).TweenAlpha(1f, tutorialIntroDuration).SetEase(Ease.OutQuad));
        intro.Insert(tutorialIntroDelay, Panel.TweenAnchorPos(_panelPos, tutorialIntroDuration).SetEase(Ease.OutCubic));
        _panelIntroSequence = intro;
    }

    /// <summary>Next card, or close when the waiting tutorial step shows no further one.</summary>
    public void ClickOnContinue()
    {
        if (isTransitioning || _tutorialManager.Value is not { } tutorials) return;
        // The step compared here is one below the number the wind tutorial waits in: it opens card
        // 0 in its step 2 and card 2 in its step 5, matched as 1 and 4. Any other pair of tutorial
        // and step makes the click do nothing.
        int running = tutorials.CurrentActiveTutorialIdx, step = tutorials.CurrentActiveTStep;
        if (running == TutorialID.INTRO && step == 1)
        {
            // Card 0 leads on to card 1, and card 1 closes, so one waiting step covers both cards.
            if (m_startedVideo == 1) Close();
            else StartStepTransition(m_startedVideo + 1);
        }
        else if (running == TutorialID.INTRO && step == 4) Close();
        else if (running == TutorialID.INTRO_ULTI && step == 2) Close();
    }

    public void StartStepTransition(int videoID)
    {
        // A refused card returns before the token or the lock changes, so the current card stays
        // usable.
        if (videoID < 0 || videoID >= VideoText.Count || VideoObject is null) return;
        CacheOriginals();
        KillAnimations();
        int oldCard = m_startedVideo;
        isTransitioning = true;
        int token = ++loadToken;
        SetButton(false);
        // Killed tweens stop wherever they were, so the slide-out starts from the full rest pose.
        Group(VideoObject).Alpha = 1f;
        VideoObject.AnchoredPosition = _videoPos;
        VideoObject.Transform.LocalScale = _videoScale;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetLink(this);
        sequence.Insert(0f, Group(VideoObject).TweenAlpha(0f, stepOutDuration));
        sequence.Insert(0f, VideoObject.TweenAnchorPos(_videoPos + pageOutOffset, stepOutDuration).SetEase(Ease.OutCubic));
        sequence.Insert(0f, VideoObject.Transform.TweenScale(_videoScale * contentHiddenScale, stepOutDuration).SetEase(Ease.OutQuad));
        // The bar and the old card's text leave together with the video, all within
        // stepOutDuration.
        foreach (RectTransform rt in TextParts(oldCard))
        {
            sequence.Insert(0f, Group(rt).TweenAlpha(0f, stepOutDuration));
            sequence.Insert(0f, rt.TweenAnchorPos(Rest(rt) + textBarOutOffset, stepOutDuration).SetEase(Ease.OutCubic));
            sequence.Insert(0f, rt.Transform.TweenScale(_barScale * contentHiddenScale, stepOutDuration).SetEase(Ease.OutQuad));
        }
        sequence.AppendCallback(() =>
        {
            if (token != loadToken) return;
            // Must be set before the calls below: RevealVideoPreview picks the text parts by it,
            // and the clip's callback is dropped when its card differs from it.
            m_startedVideo = videoID;
            PrepareVideo();
            ShowPoster(videoID);
            ShowOnlyText(videoID);
            PrepareText(videoID);
            LoadClip(videoID, token);
            RevealVideoPreview(token, false);
        });
        _transitionSequence = sequence;
    }

    void RevealVideoPreview(int token, bool initial)
    {
        if (token != loadToken || !SceneObject.ActiveInHierarchy || VideoObject is null) return;
        // Kills just the transition sequence. On the first card this method runs inside a callback
        // of the panel intro, whose fade and slide have to go on.
        _transitionSequence?.Kill();
        VideoObject.SceneObject.SetActive(true);
        if (initial) Group(VideoObject).Alpha = 0f;
        VideoObject.AnchoredPosition = _videoPos + pageInOffset;
        VideoObject.Transform.LocalScale = _videoScale * videoRevealScale;
        Sequence sequence = Tweens.Sequence().SetUpdate(true).SetLink(this);
        sequence.Insert(0f, Group(VideoObject).TweenAlpha(1f, videoRevealDuration));
        sequence.Insert(0f, VideoObject.TweenAnchorPos(_videoPos, videoRevealDuration).SetEase(Ease.OutCubic));
        sequence.Insert(0f, VideoObject.Transform.TweenScale(_videoScale, videoRevealDuration).SetEase(Ease.OutBack));
        // TextParts gives the bar first, so the bar starts at 0 and the card text one
        // textBarTextDelay later, at 0.04 with the default.
        float delay = 0f;
        foreach (RectTransform rt in TextParts(m_startedVideo))
        {
            sequence.Insert(delay, Group(rt).TweenAlpha(1f, stepInDuration));
            sequence.Insert(delay, rt.TweenAnchorPos(Rest(rt), stepInDuration).SetEase(Ease.OutCubic));
            sequence.Insert(delay, rt.Transform.TweenScale(_barScale, stepInDuration).SetEase(Ease.OutBack));
            delay += textBarTextDelay;
        }
        if (continueButton is not null)
        {
            // With the defaults the button starts at 0.22 + max(0.22, 0.24) = 0.46 and is fully
            // shown at 0.66, after the video and the text have settled.
            float at = buttonSpawnDelay + MathF.Max(stepInDuration, videoRevealDuration);
            sequence.Insert(at, Group(continueButton.RectTransform).TweenAlpha(1f, buttonSpawnDuration));
            sequence.Insert(at, continueButton.Transform.TweenScale(_buttonScale, buttonSpawnDuration).SetEase(Ease.OutBack));
        }
        // Runs after the last tween. It needs no token check, since each method that raises
        // loadToken also kills this sequence.
        sequence.AppendCallback(() =>
        {
            Panel.AnchoredPosition = _panelPos;
            SetButton(true);
            isTransitioning = false;
        });
        _transitionSequence = sequence;
    }

    void LoadClip(int videoID, int token)
    {
        // Without a video controller the poster simply stays, and the card works as a still
        // picture.
        if (Video is not { } video) return;
        if (videoImage is not null) videoImage.Texture = video.videoPlayer?.Texture;
        // The callback carries the card and the token of this request, so a load that finishes
        // after a change of card or a close is ignored.
        video.Load(videoID, true, false, null, () => RevealPlayableVideo(videoID, token));
    }

    // The clip replaces the poster only once it shows a frame.
    void RevealPlayableVideo(int videoID, int token)
    {
        if (token != loadToken || videoID != m_startedVideo || !SceneObject.ActiveInHierarchy || videoImage is null) return;
        // The texture is read again here because the one assigned before the load may not be the
        // one the player now draws to.
        videoImage.Texture = Video?.videoPlayer?.Texture;
        videoImage.SceneObject.SetActive(true);
        videoPoster?.SceneObject.SetActive(false);
    }

    void Close()
    {
        // Makes a load still under way harmless: its callback finds an older token.
        loadToken++;
        KillAnimations();
        Panel.AnchoredPosition = _panelPos;
        SetButton(false);
        VideoObject?.SceneObject.SetActive(false);
        OWKEventManager.TriggerEvent(EventName.ScreenCancel);
        // The tutorial step that opened the card listens for this event and completes on it.
        OWKEventManager.TriggerEvent(EventName.FinishedTutorialVideo);
    }

    protected override void OnDisable()
    {
        // Disabling can interrupt any phase, so pending callbacks are outdated first. The lines
        // after the check then put the panel and button back to a visible, usable pose, in case
        // the screen is enabled again without InitUI.
        loadToken++;
        Video?.Stop();
        KillAnimations();
        // While the screen is torn down its parts may already be gone.
        if (!_hasCachedOriginals || continueButton is not { IsAlive: true } || VideoObject is not { IsAlive: true }) return;
        Panel.AnchoredPosition = _panelPos;
        Group(Panel).Alpha = 1f;
        Group(Panel).BlocksRaycasts = true;
        isTransitioning = false;
        SetButton(true);
        // SetButton(true) restores neither alpha nor scale, so both are set here.
        if (continueButton is not null)
        {
            Group(continueButton.RectTransform).Alpha = 1f;
            continueButton.Transform.LocalScale = _buttonScale;
        }
    }

    protected override void OnDestroy() => KillAnimations();

    void CacheOriginals()
    {
        // Captured once only: a second reading could catch a part in mid-animation and shift its
        // rest pose for good. Missing parts get zero or one.
        if (_hasCachedOriginals) return;
        _hasCachedOriginals = true;
        _panelPos = Panel.AnchoredPosition;
        _videoPos = VideoObject?.AnchoredPosition ?? Vector2.Zero;
        _videoScale = VideoObject?.Transform.LocalScale ?? Vector3.One;
        _barPos = textBackgroundObject?.AnchoredPosition ?? Vector2.Zero;
        _barScale = textBackgroundObject?.Transform.LocalScale ?? Vector3.One;
        _buttonScale = continueButton?.Transform.LocalScale ?? Vector3.One;
    }

    // The card texts are children of the text bar, so the bar's rest position serves both.
    Vector2 Rest(RectTransform rt) => ReferenceEquals(rt, textBackgroundObject) ? _barPos : Vector2.Zero;

    /// <summary>
    /// Yields the bar, then the card's text. A card out of range, such as -1, gives the bar alone.
    /// </summary>
    IEnumerable<RectTransform> TextParts(int card)
    {
        if (textBackgroundObject is not null) yield return textBackgroundObject;
        if (card >= 0 && card < VideoText.Count && VideoText[card].GetComponent<RectTransform>() is { } text) yield return text;
    }

    void PrepareVideo()
    {
        if (VideoObject is null) return;
        VideoObject.SceneObject.SetActive(true);
        Group(VideoObject).Alpha = 0f;
        VideoObject.AnchoredPosition = _videoPos + pageInOffset;
        VideoObject.Transform.LocalScale = _videoScale * videoRevealScale;
    }

    void PrepareText(int card)
    {
        foreach (RectTransform rt in TextParts(card))
        {
            Group(rt).Alpha = 0f;
            rt.AnchoredPosition = Rest(rt) + textBarInOffset;
            // The text is a child of the bar and both get this treatment, so the effects compound:
            // with 0.965 on each, the text starts at about 0.93 of its size.
            rt.Transform.LocalScale = _barScale * contentHiddenScale;
        }
    }

    void ShowOnlyText(int card)
    {
        for (int i = 0; i < VideoText.Count; i++) VideoText[i].SetActive(i == card);
    }

    void ShowPoster(int card)
    {
        // Hidden first, so that the last frame of the previous clip does not show under the new
        // card.
        videoImage?.SceneObject.SetActive(false);
        if (videoPoster is null) return;
        Sprite? poster = card < videoPosters.Count ? videoPosters[card] : null;
        videoPoster.Sprite = poster;
        videoPoster.SceneObject.SetActive(poster is not null);
    }

    void SetButton(bool on)
    {
        if (continueButton is null) return;
        continueButton.Interactable = on;
        CanvasGroup group = Group(continueButton.RectTransform);
        group.BlocksRaycasts = on;
        // Turning the button on changes input only; its fade and growth come from the tweens in
        // RevealVideoPreview. Turning it off also hides and shrinks it at once.
        if (on) return;
        group.Alpha = 0f;
        continueButton.Transform.LocalScale = _buttonScale * buttonHiddenScale;
    }

    /// <summary>
    /// Adds the CanvasGroup on first use, so the template need not carry one on each animated part.
    /// </summary>
    static CanvasGroup Group(RectTransform rt) => rt.GetComponent<CanvasGroup>() ?? rt.SceneObject.AddComponent<CanvasGroup>();

    void KillAnimations()
    {
        // Stops the tweens without resetting any pose; callers set the positions, scales and
        // alphas they need afterwards.
        _transitionSequence?.Kill();
        _panelIntroSequence?.Kill();
        _transitionSequence = _panelIntroSequence = null;
    }

    public static string CardTerm(int card) => "Phrases/TutorialCard" + card;

    public static SceneObject BuildTemplate()
    {
        RectTransform screen = RectTransform.Create(TemplateName);
        screen.Stretch();
        UiBuild.Image(screen.Transform, "Backdrop", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        RectTransform root = RectTransform.Create("Panel", screen.Transform);
        UiBuild.Place(root, new Vector2(0.5f, 0.5f), new Vector2(900, 1300));
        UiImage frame = UiBuild.Image(root.Transform, "Frame", Color.FromBytes(40, 48, 70), UiBuild.Rounded);
        frame.RectTransform.Stretch();

        // Must stay a direct child of the panel: the Panel property finds what the intro moves and
        // fades through the video's parent.
        RectTransform video = RectTransform.Create("Video", root.Transform);
        UiBuild.Place(video, new Vector2(0.5f, 1f), new Vector2(820, 820), new Vector2(0, -450));
        UiImage poster = UiBuild.Image(video.Transform, "Poster", Color.White, UiBuild.Rounded);
        poster.RectTransform.Stretch();
        var image = new SceneObject("VideoImage", video.Transform).AddComponent<RawImage>();
        image.RectTransform.Stretch();

        UiImage bar = UiBuild.Image(root.Transform, "TextBar", Color.FromBytes(255, 246, 226), UiBuild.Rounded);
        UiBuild.Place(bar.RectTransform, new Vector2(0.5f, 0f), new Vector2(820, 230), new Vector2(0, 330));
        bar.RaycastTarget = false;
        var texts = new List<SceneObject>();
        // Builds cards 0 to 3. The length of this list decides which card numbers InitUI accepts,
        // so a new card needs an entry here and a branch in ClickOnContinue that closes it.
        for (int card = 0; card < 4; card++)
        {
            Label text = UiBuild.Localized(bar.Transform, "Text" + card, CardTerm(card), CardTerm(card), 46f);
            text.RectTransform.Stretch();
            // Equal insets on opposite sides keep the label centred in the bar, in line with the
            // zero rest position that Rest returns for the texts.
            text.RectTransform.OffsetMin = new Vector2(30, 20);
            text.RectTransform.OffsetMax = new Vector2(-30, -20);
            text.WordWrap = true;
            text.Color = Color.FromBytes(40, 34, 30);
            texts.Add(text.SceneObject);
        }

        Button next = UiBuild.CaptionedButton(root.Transform, "BTN_Continue", "SingleWords/Continue", "Continue", Color.FromBytes(255, 184, 48),
            new Vector2(460, 130), new Vector2(0.5f, 0f), new Vector2(0, 120));

        UITutorial panel = screen.SceneObject.AddComponent<UITutorial>();
        panel._isStacking = true;
        panel.VideoObject = video;
        panel.videoImage = image;
        panel.videoPoster = poster;
        panel.VideoText = texts;
        panel.textBackgroundObject = bar.RectTransform;
        // Awake reads this field to attach the click handler.
        panel.continueButton = next;
        return screen.SceneObject;
    }
}
