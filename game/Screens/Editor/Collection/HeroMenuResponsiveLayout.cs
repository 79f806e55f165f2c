using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.Editor.Collection;

/// <summary>
/// Fits the hero page to the phone: the page is drawn at a fixed design width and scaled to the screen,
/// the details (showcase) take a share of the height, and they slide open over the scrolling collection
/// or fold away to leave the whole page to it.
/// </summary>
public sealed class HeroMenuResponsiveLayout : UiBehaviour
{
    public const string LevelSliderName = "Slider_Level02";
    const float MinShowcase = 660f;

    public RectTransform? layoutRoot;
    public float designWidth = 1440f;
    public RectTransform? details;
    public RectTransform? collection;
    public RectTransform? levelBar;
    public Button? collapseButton;
    public CanvasGroup? presentation;
    public float showcaseShare = 0.52f;
    public float showcaseMin = 930f;
    public float showcaseMax = 1200f;
    public float rosterReserve = 620f;
    public float overviewTop = 165f;
    public float transitionDuration = 0.3f;

    [NoClone] CastleHeroEditorUI? _editor;
    [NoClone] SceneObject? _levelSlider;
    [NoClone] InfoHeroStat[] _heroStats = [];
    [NoClone] Tween? _transition;
    bool _initialized, _fitting, _revealed = true;
    float _revealAmount = 1f;

    public bool Revealed => _revealed;
    public float RevealAmount => _revealAmount;

    protected override void Start()
    {
        _editor = GetComponent<CastleHeroEditorUI>();
        _levelSlider = levelBar?.Transform.Find(LevelSliderName)?.SceneObject;
        _heroStats = _editor?.GetComponentsInChildren<InfoHeroStat>(true) ?? [];
        collapseButton?.OnClick.AddListener(Collapse);
        _initialized = true;
        FitScreen();
        RefreshStatValueLayout();
    }

    protected override void OnEnable()
    {
        _revealed = true;
        _revealAmount = 1f;
        FitScreen();
    }

    protected override void OnDisable()
    {
        _transition?.Kill();
        _transition = null;
    }

    protected override void OnDestroy() => collapseButton?.OnClick.RemoveListener(Collapse);

    protected override void OnRectSizeChanged() => FitScreen();

    /// <summary>The height of the details for a page <paramref name="available"/> design units tall.</summary>
    public float ShowcaseHeight(float available)
    {
        float height = Math.Clamp(available * showcaseShare, showcaseMin, showcaseMax);
        height = MathF.Min(height, available - rosterReserve);
        return MathF.Max(height, MinShowcase);
    }

    public void FitScreen()
    {
        if (!_initialized || _fitting || !IsActiveAndEnabled || layoutRoot is null || layoutRoot == RectTransform) return;
        Vector2 own = RectTransform.Size;
        if (own.X <= 0f || own.Y <= 0f) return;
        // Sizing the root and the details raises size changes of their own; those are not fits.
        _fitting = true;
        try
        {
            float scale = own.X / designWidth;
            layoutRoot.SetSizeWithCurrentAnchors(RectAxis.Horizontal, designWidth);
            layoutRoot.SetSizeWithCurrentAnchors(RectAxis.Vertical, own.Y / scale);
            layoutRoot.Transform.LocalScale = new Vector3(scale, scale, 1f);
            float available = own.Y / scale - (collection?.OffsetMin.Y ?? 0f);
            details?.SetSizeWithCurrentAnchors(RectAxis.Vertical, ShowcaseHeight(available));
            ApplyReveal();
        }
        finally
        {
            _fitting = false;
        }
    }

    void ApplyReveal()
    {
        if (collection is not null && details is not null)
        {
            float amount = Math.Clamp(_revealAmount, 0f, 1f);
            float top = overviewTop + (details.Size.Y - overviewTop) * amount;
            collection.OffsetMax = new Vector2(collection.OffsetMax.X, -top);
        }
        collapseButton?.SceneObject.SetActive(_revealed);
        if (presentation is not null)
        {
            presentation.Alpha = _revealAmount;
            presentation.Interactable = _revealed;
            presentation.BlocksRaycasts = _revealed;
        }
    }

    /// <summary>Opens (true) or folds away (false) the details above the collection.</summary>
    public void ShowPresentation(bool show, bool instant)
    {
        if (!_initialized) return;
        RefreshStatValueLayout();
        if (show == _revealed && !instant) return;
        _revealed = show;
        _transition?.Kill();
        _transition = null;
        float target = show ? 1f : 0f;
        if (instant || !IsActiveAndEnabled || transitionDuration <= 0f)
        {
            _revealAmount = target;
            ApplyReveal();
            return;
        }
        _transition = Tweens.To(() => _revealAmount, v => { _revealAmount = v; ApplyReveal(); }, target, transitionDuration)
            .SetEase(Ease.OutCubic)
            .SetUpdate(true)
            .OnKill(() => _transition = null);
    }

    /// <summary>The level bar only with its bar shown; a stat row's increment frame only with an increment in it.</summary>
    public void RefreshStatValueLayout()
    {
        if (!_initialized) return;
        if (levelBar is not null && _levelSlider is not null) levelBar.SceneObject.SetActive(_levelSlider.ActiveSelf);
        foreach (InfoHeroStat row in _heroStats)
            row.NextStatParent?.SetActive(!string.IsNullOrEmpty(row.StatNext?.Text));
    }

    public void Collapse() => _editor?.ShowCollectionOverview();
}
