/*
 * Builds and scrolls the stacked arena sections. InitUI compares the current state with what was
 * last built, recreates the sections if anything differs, and ends in RefreshLayout, which stacks
 * them, passes on the trophy count and picks the player's section. CenterOn then places that
 * section's progress point in the view and starts a glide that LateUpdate carries out. LateUpdate
 * also watches the same state and calls InitUI again when it changes.
 */
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Screens.Menu.WorldMap;

/// <summary>
/// The whole trophy road as one vertical scroll, arena 1 at the bottom: one section per arena with
/// its reward markers, the infinite arena on top. Opens on the player's place with a short glide up
/// to it, and rebuilds itself when the arena, the step or the owned heroes change. Shows only.
/// </summary>
public sealed class WorldMapUIV2 : UIPanel, IWorldMapScreen
{
    [Needs] readonly ServiceRef<BalancingDataHandler> _balancingDataHandler = default;

    /// <summary>
    /// Distance of the infinite marker from the top of the view, as a share of the view's height.
    /// </summary>
    public const float InfiniteMarkerPosition = 0.29f;
    const float GlideSeconds = 0.4f;

    public ScrollRect? scrollRect;
    public WorldMapSectionV2? sectionPrefab, infiniteSectionPrefab;
    public WorldMapRewardV2? rewardPrefab;
    public float minimumRewardSpacing = 300f, maximumRewardSpacing = 450f;
    public List<Color> arenaBackgroundColors = [];

    [NoClone] readonly List<WorldMapSectionV2> _sections = [];
    bool _initialized;
    /// <summary>
    /// The state the sections were built from; -1 matches no real state, so the first InitUI
    /// builds.
    /// </summary>
    int _builtMaxArena = -1, _builtPlayerArena = -1, _builtPlayerStep = -1, _displayedHeroUnlockRevision = -1;
    bool _openingScrollActive;
    float _openingScrollStart, _openingScrollTarget, _openingScrollTime;
    /// <summary>
    /// The frame in which the glide was set up; LateUpdate skips it, so the glide and its cancel
    /// check begin a frame later.
    /// </summary>
    int _openingFrame;

    public IReadOnlyList<WorldMapSectionV2> Sections => _sections;
    public WorldMapSectionV2? FocusSection { get; private set; }
    public bool IsGliding => _openingScrollActive;

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    protected override void Awake()
    {
        base.Awake();
        WireButton("BTN_Close", OnBackToMenueButtonClick);
    }

    public void InitUI()
    {
        // A glide towards the old layout must not go on while sections are replaced.
        _openingScrollActive = false;
        if (scrollRect?.Content is not { } content || sectionPrefab is null || rewardPrefab is null)
        {
            Log.Error("WorldMapUIV2 requires a scroll view, section prefab and reward prefab.");
            return;
        }
        scrollRect.MovementType = MovementType.Elastic;
        BalancingDataHandler balancing = _balancingDataHandler.Required;
        ProgressManager? progress = Progress;
        int maxArena = balancing.GetMaxArena();
        // Without a progress manager the map is built for arena 1, step 0.
        int arena = progress?.GetPlayerInfoData().PlayerLevel ?? 1, step = progress?.GetCurrentArenaStep() ?? 0;
        if (maxArena != _builtMaxArena || arena != _builtPlayerArena || step != _builtPlayerStep
            || (progress?.HeroUnlockRevision ?? -1) != _displayedHeroUnlockRevision)
        {
            // Only empties the list; the objects themselves are removed in the block below, which
            // the cleared flag triggers.
            _sections.Clear();
            _initialized = false;
            _builtPlayerArena = arena;
            _builtPlayerStep = step;
        }
        if (!_initialized)
        {
            // Runs backwards so that removing a child can't shift the ones still to visit;
            // children without a section component stay.
            for (int i = content.Transform.ChildCount - 1; i >= 0; i--)
            {
                SceneObject child = content.Transform.GetChild(i).SceneObject;
                if (child.GetComponent<WorldMapSectionV2>() is null) continue;
                child.SetActive(false);
                SceneObject.Destroy(child);
            }
            for (int a = 1; a <= maxArena; a++)
            {
                bool isInfinite = BalancingDataHandler.IsInfiniteArena(a);
                // Each arena starts where the previous one ends, and the first at 0.
                int start = a > 1 ? balancing.GetMaxPoints(a - 1) : 0, end = balancing.GetMaxPoints(a);
                // An arena with no trophies to cover is logged and skipped, and the rest still get
                // built. The infinite arena is exempt because its end isn't used.
                if (start >= end && !isInfinite)
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "World map arena {0} has an invalid trophy range.", a));
                    continue;
                }
                WorldMapSectionV2 template = isInfinite && infiniteSectionPrefab is not null ? infiniteSectionPrefab : sectionPrefab;
                WorldMapSectionV2 section = SceneObject.Instantiate(template.SceneObject, content.Transform).GetComponent<WorldMapSectionV2>()!;
                section.SceneObject.Name = string.Format(CultureInfo.InvariantCulture, "Arena_{0}", a);
                section.SceneObject.SetActive(true);
                if (isInfinite) section.InitializeInfinite(a, start);
                else section.Initialize(a, start, end, progress?.GetArenaTrackRewards(a) ?? [], rewardPrefab, minimumRewardSpacing, maximumRewardSpacing);
                // For arena 1 the previous number is 0, which the colour lookup clamps, so both
                // colours are the same.
                if (arenaBackgroundColors.Count > 0) section.SetArenaColors(GetArenaBackgroundColor(a), GetArenaBackgroundColor(a - 1));
                _sections.Add(section);
            }
            // The last section built is the top one, whichever arena that is after any were
            // skipped.
            if (_sections.Count > 0) _sections[^1].SetTopmost(true);
            _builtMaxArena = maxArena;
            _initialized = true;
        }
        RefreshLayout(true);
        // InitUI has to record each value that LateUpdate compares; one left stale would cause a
        // rebuild every frame.
        _displayedHeroUnlockRevision = progress?.HeroUnlockRevision ?? -1;
    }

    /// <summary>
    /// Arenas beyond the list reuse its last colour.
    /// </summary>
    public Color GetArenaBackgroundColor(int arena) =>
        arenaBackgroundColors.Count == 0 ? Color.White : arenaBackgroundColors[Math.Clamp(arena - 1, 0, arenaBackgroundColors.Count - 1)];

    /// <summary>
    /// Restacks the sections and refreshes their progress; the scroll position is only changed when
    /// centerOnProgress is set.
    /// </summary>
    public void RefreshLayout(bool centerOnProgress)
    {
        if (scrollRect?.Content is not { } content) return;
        float total = _sections.Sum(s => s.Height);
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // The content hangs from its top edge while the sections are anchored to its bottom, so
        // arena 1 ends up lowest and y grows upwards.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, total);
        float y = 0f;
        foreach (WorldMapSectionV2 section in _sections)
        {
            if (section.GetComponent<RectTransform>() is { } rt)
            {
                rt.AnchorMin = new Vector2(0f, 0f);
                rt.AnchorMax = new Vector2(1f, 0f);
                rt.Pivot = new Vector2(0.5f, 0f);
                rt.SizeDelta = new Vector2(0f, section.Height);
                rt.AnchoredPosition = new Vector2(0f, y);
            }
            y += section.Height;
        }
        int trophies = Progress?.GetVictoryPoints() ?? 0;
        FocusSection = null;
        foreach (WorldMapSectionV2 section in _sections)
        {
            section.RefreshProgress(trophies);
            // Sections are in ascending order, so the last one whose start has been reached wins;
            // the first is the fallback when none has.
            if (FocusSection is null || section.StartPoints <= trophies) FocusSection = section;
        }
        if (centerOnProgress && FocusSection is { } focus)
            CenterOn(focus.ProgressWorldPosition, focus.IsInfinite ? InfiniteMarkerPosition : 0.5f);
    }

    /// <summary>Scrolls so that <paramref name="point"/> shows at <paramref name="viewportPosition"/> of the view's height from its top, then glides the last stretch.</summary>
    public void CenterOn(Vector3 point, float viewportPosition)
    {
        if (scrollRect?.Content is not { } content) return;
        float h = content.Rect.Height, v = scrollRect.Viewport.Rect.Height;
        float top = content.Rect.YMax;
        // The point arrives in world space and has to be compared with the content's edge in the
        // content's own space.
        float local = content.Transform.InverseTransformPoint(point).Y;
        scrollRect.StopMovement();
        float s = h - v;
        // Normalized 1 is the top and 0 the bottom. With 3000 of content, a view of 1000, a point
        // 1200 below the top and a viewport position of 0.5, the offset is (1200 - 500) / 2000 =
        // 0.35 and the position 0.65.
        float position = s <= 0f ? 0f : 1f - Math.Clamp((top - local - v * viewportPosition) / s, 0f, 1f);
        scrollRect.VerticalNormalizedPosition = position;
        _openingScrollTarget = scrollRect.VerticalNormalizedPosition;
        // At either end, or when everything fits in the view, the position is already final and no
        // glide is set up.
        if (s <= 0f || _openingScrollTarget <= 0f || _openingScrollTarget >= 1f) return;
        // The glide starts a little lower, by half the minimum spacing or 15 percent of the view,
        // whichever is less. In the example that is 150 of 2000, so it runs from 0.575 to 0.65.
        float offset = Math.Min(minimumRewardSpacing * 0.5f, v * 0.15f) / s;
        _openingScrollStart = Math.Max(0f, _openingScrollTarget - offset);
        scrollRect.VerticalNormalizedPosition = _openingScrollStart;
        _openingScrollTime = Time.UnscaledTime;
        _openingFrame = Time.FrameCount;
        _openingScrollActive = true;
    }

    protected override void LateUpdate()
    {
        // Waits for a first InitUI; after that, a change in any of the four values rebuilds the
        // map and centres it again.
        if (_initialized && Progress is { } progress
            && (_balancingDataHandler.Required.GetMaxArena() != _builtMaxArena || progress.HeroUnlockRevision != _displayedHeroUnlockRevision
                || progress.GetPlayerInfoData().PlayerLevel != _builtPlayerArena || progress.GetCurrentArenaStep() != _builtPlayerStep))
            InitUI();
        if (!_openingScrollActive || Time.FrameCount == _openingFrame || scrollRect is null) return;
        // A click or wheel movement takes over at once and leaves the view where the glide had
        // brought it.
        if (Input.GetMouseButtonDown(MouseButton.Left) || Input.MouseScrollDelta != Vector2.Zero)
        {
            _openingScrollActive = false;
            return;
        }
        float b = Math.Clamp((Time.UnscaledTime - _openingScrollTime) / GlideSeconds, 0f, 1f);
        // Fast at first and slowing towards the end: half the time already covers 0.875 of the
        // way.
        float c = 1f - MathF.Pow(1f - b, 3f);
        scrollRect.VerticalNormalizedPosition = _openingScrollStart + (_openingScrollTarget - _openingScrollStart) * Math.Clamp(c, 0f, 1f);
        if (b >= 1f) _openingScrollActive = false;
    }

    /// <summary>
    /// A glide cut off by hiding the map isn't resumed when it is shown again.
    /// </summary>
    protected override void OnDisable() => _openingScrollActive = false;

    public override void OnPanelFocus()
    {
        // Coming back into focus updates the progress but keeps the place the player had scrolled
        // to.
        if (_initialized) RefreshLayout(false);
    }

    /// <summary>
    /// Raises the cancel event instead of closing the panel itself, so the screen change is left to
    /// whoever listens.
    /// </summary>
    public void OnBackToMenueButtonClick() => OWKEventManager.TriggerEvent(EventName.ScreenCancel);
}
