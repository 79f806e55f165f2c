/*
 * Fills, places and shows one description bubble. The texts set through SetupInfo, SetupSpell or
 * SetDescription go to the popup; Show then restores the default layout, moves the root to the
 * anchor if there is one, shifts infoGroup until it fits the screen and starts the popup. The text
 * should be set before Show, because the fit is measured from the laid-out group. The default
 * positions and scales are captured once, and each Show starts again from them.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Hud;

/// <summary>
/// The description bubble of a buff or an ultimate: it opens next to the tapped icon, or in its own
/// place, and keeps itself on screen, preferring its anchored range but leaving it when it must.
/// </summary>
public sealed class BuffInfoUI : Behaviour
{
    [Needs] readonly ServiceRef<BuffInfoManager> _buffInfoManager = default;

    public const float AnchorVerticalOffset = -40f;

    public Label? descriptionText;
    public UIPopupInfoUI? popup;
    public RectTransform? animationRoot;
    public RectTransform? infoGroup;
    public Button? closeButton;
    /// <summary>
    /// The minimum must not exceed the maximum, or Math.Clamp throws.
    /// </summary>
    public float minInfoGroupX = -385f, maxInfoGroupX = 385f;
    public float screenPadding = 24f;

    [NoClone] RectTransform? _rectCache;
    [NoClone] Canvas? _rootCanvas;
    Vector2 _rootDefaultPosition, _animationRootDefaultPosition, _infoGroupDefaultPosition;
    Vector3 _rootDefaultScale = Vector3.One, _animationRootDefaultScale = Vector3.One;
    bool _initialized;

    public bool IsVisible => popup is not null && popup.IsVisible;

    protected override void Awake() => Initialize();

    void Initialize()
    {
        // Both Awake and Show call this. A second pass would take an already moved position for
        // the default and add another listener to the close button.
        if (_initialized) return;
        _initialized = true;
        _rectCache = GetComponent<RectTransform>();
        _rootCanvas = GetComponentInParent<Canvas>(true)?.RootCanvas;
        if (_rectCache is not null)
        {
            _rootDefaultPosition = _rectCache.AnchoredPosition;
            _rootDefaultScale = _rectCache.Transform.LocalScale;
        }
        if (animationRoot is not null)
        {
            _animationRootDefaultPosition = animationRoot.AnchoredPosition;
            _animationRootDefaultScale = animationRoot.Transform.LocalScale;
        }
        if (infoGroup is not null) _infoGroupDefaultPosition = infoGroup.AnchoredPosition;
        if (popup is not null && animationRoot is not null) popup.SetPanelTarget(animationRoot, _animationRootDefaultPosition, _animationRootDefaultScale);
        closeButton?.OnClick.AddListener(() => _buffInfoManager.Value?.HideAll());
    }

    public void SetupInfo(HeroContainer? hero) =>
        SetDescription(hero is null ? "" : LocaHelper.GetHeroUltimateDescription(hero.HeroType, hero.currentLevel));

    public void SetupSpell(SpellId spellId) => SetDescription(BuffInfoManager.GetSpellDescription(spellId));

    public void SetDescription(string text)
    {
        // The popup takes the text when there is one; the bare label is only the fallback.
        if (popup is not null) popup.SetText(text);
        else if (descriptionText is not null) descriptionText.Text = text;
    }

    public void Show() => Show(null);

    public void Show(RectTransform? anchor)
    {
        Initialize();
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        // Without an anchor the bubble returns to its own place, undoing the move an earlier
        // anchored Show made.
        if (anchor is null && _rectCache is not null)
        {
            _rectCache.AnchoredPosition = _rootDefaultPosition;
            _rectCache.Transform.LocalScale = _rootDefaultScale;
        }
        infoGroup?.SceneObject.SetActive(true);
        if (animationRoot is not null)
        {
            animationRoot.SceneObject.SetActive(true);
            animationRoot.AnchoredPosition = _animationRootDefaultPosition;
            animationRoot.Transform.LocalScale = _animationRootDefaultScale;
        }
        if (_rectCache is not null)
        {
            // The move comes first, because KeepOnScreen measures where the group ends up on
            // screen.
            if (anchor is not null) MoveToAnchor(anchor);
            KeepOnScreen();
        }
        popup?.Show();
    }

    public void Hide() => popup?.Hide();

    IUiCamera? CanvasCamera => _rootCanvas?.EventCamera;

    void MoveToAnchor(RectTransform anchor)
    {
        IUiCamera? camera = CanvasCamera;
        // Goes through screen space, because the anchor may sit under a different parent than the
        // bubble. If the point cannot be converted, the bubble lands on the anchor's centre
        // without the vertical offset.
        Vector2 screen = RectTransform.WorldToScreenPoint(camera, anchor.WorldCenter);
        if (_rectCache!.ParentRect is { } parent && parent.ScreenPointToLocalPoint(screen, camera, out Vector2 local))
            _rectCache.Transform.Position = parent.Transform.TransformPoint(new Vector3(local + new Vector2(0f, AnchorVerticalOffset), 0f));
        else _rectCache.Transform.Position = anchor.WorldCenter;
    }

    void KeepOnScreen()
    {
        if (infoGroup is null) return;
        // Starting from the default keeps the shifts of earlier shows from adding up.
        infoGroup.AnchoredPosition = _infoGroupDefaultPosition;
        // The rebuild gives the group its size for the current text before its corners are read.
        LayoutRebuilder.ForceRebuildLayoutImmediate(infoGroup);
        infoGroup.AnchoredPosition = infoGroup.AnchoredPosition with { X = Math.Clamp(infoGroup.AnchoredPosition.X, minInfoGroupX, maxInfoGroupX) };
        // The first pass shifts within the allowed range. The second measures again and moves only
        // if the group still breaks the padding, this time ignoring the range.
        Correct(clampToRange: true);
        Correct(clampToRange: false);
    }

    /// <summary>How far a group spanning <paramref name="left"/>..<paramref name="right"/> screen pixels must move to keep the padding free.</summary>
    public static float ScreenShift(float left, float right, float screenWidth, float padding)
    {
        // With width 1920 and padding 24, a left edge at 10 gives 14 and a right edge at 1910
        // gives -14. The left edge is tested first, so it wins when the group is too wide for
        // both.
        if (left < padding) return padding - left;
        if (right > screenWidth - padding) return screenWidth - padding - right;
        return 0f;
    }

    void Correct(bool clampToRange)
    {
        IUiCamera? camera = CanvasCamera;
        Span<Vector3> corners = stackalloc Vector3[4];
        infoGroup!.GetWorldCorners(corners);
        float left = float.MaxValue, right = float.MinValue;
        foreach (Vector3 c in corners)
        {
            float x = RectTransform.WorldToScreenPoint(camera, c).X;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        float shift = ScreenShift(left, right, Screen.Width, screenPadding);
        if (MathF.Abs(shift) < 0.0001f) return;
        // A first estimate from the canvas scale, used when the conversion below is not possible;
        // the floor prevents a division by zero.
        float localShift = shift / MathF.Max(_rootCanvas?.ScaleFactor ?? 1f, 0.0001f);
        if (infoGroup.ParentRect is { } parent)
        {
            Vector2 at = RectTransform.WorldToScreenPoint(camera, infoGroup.WorldCenter);
            // Converts two screen points that lie shift pixels apart into the parent's space;
            // their distance there is the same shift in the units of AnchoredPosition, with the
            // parent's scale included.
            if (parent.ScreenPointToLocalPoint(at, camera, out Vector2 a) && parent.ScreenPointToLocalPoint(at + new Vector2(shift, 0f), camera, out Vector2 b))
                localShift = b.X - a.X;
        }
        float x2 = infoGroup.AnchoredPosition.X + localShift;
        if (clampToRange) x2 = Math.Clamp(x2, minInfoGroupX, maxInfoGroupX);
        infoGroup.AnchoredPosition = infoGroup.AnchoredPosition with { X = x2 };
    }
}
