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

    [NoClone] CastleHeroEditorUI? editor;
    [NoClone] SceneObject? levelSlider;
    [NoClone] InfoHeroStat[] heroStats = [];
    [NoClone] Tween? transition;
    bool initialized, fitting, revealed = true;
    float revealAmount = 1f;

    public bool Revealed => revealed;
    public float RevealAmount => revealAmount;

    protected override void Start()
    {
        editor = GetComponent<CastleHeroEditorUI>();
        levelSlider = levelBar?.Transform.Find(LevelSliderName)?.SceneObject;
        heroStats = editor?.GetComponentsInChildren<InfoHeroStat>(true) ?? [];
        collapseButton?.OnClick.AddListener(Collapse);
        initialized = true;
        FitScreen();
        RefreshStatValueLayout();
    }

    protected override void OnEnable()
    {
        revealed = true;
        revealAmount = 1f;
        FitScreen();
    }

    protected override void OnDisable()
    {
        transition?.Kill();
        transition = null;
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
        if (!initialized || fitting || !IsActiveAndEnabled || layoutRoot is null || layoutRoot == RectTransform) return;
        Vector2 own = RectTransform.Size;
        if (own.X <= 0f || own.Y <= 0f) return;
        // Sizing the root and the details raises size changes of their own; those are not fits.
        fitting = true;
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
            fitting = false;
        }
    }

    void ApplyReveal()
    {
        if (collection is not null && details is not null)
        {
            float amount = Math.Clamp(revealAmount, 0f, 1f);
            float top = overviewTop + (details.Size.Y - overviewTop) * amount;
            collection.OffsetMax = new Vector2(collection.OffsetMax.X, -top);
        }
        collapseButton?.SceneObject.SetActive(revealed);
        if (presentation is not null)
        {
            presentation.Alpha = revealAmount;
            presentation.Interactable = revealed;
            presentation.BlocksRaycasts = revealed;
        }
    }

    /// <summary>Opens (true) or folds away (false) the details above the collection.</summary>
    public void ShowPresentation(bool show, bool instant)
    {
        if (!initialized) return;
        RefreshStatValueLayout();
        if (show == revealed && !instant) return;
        revealed = show;
        transition?.Kill();
        transition = null;
        float target = show ? 1f : 0f;
        if (instant || !IsActiveAndEnabled || transitionDuration <= 0f)
        {
            revealAmount = target;
            ApplyReveal();
            return;
        }
        transition = Tweens.To(() => revealAmount, v => { revealAmount = v; ApplyReveal(); }, target, transitionDuration)
            .SetEase(Ease.OutCubic)
            .SetUpdate(true)
            .OnKill(() => transition = null);
    }

    /// <summary>The level bar only with its bar shown; a stat row's increment frame only with an increment in it.</summary>
    public void RefreshStatValueLayout()
    {
        if (!initialized) return;
        if (levelBar is not null && levelSlider is not null) levelBar.SceneObject.SetActive(levelSlider.ActiveSelf);
        foreach (InfoHeroStat row in heroStats)
            row.NextStatParent?.SetActive(!string.IsNullOrEmpty(row.StatNext?.Text));
    }

    public void Collapse() => editor?.ShowCollectionOverview();
}
