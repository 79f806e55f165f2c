/*
 * Lays out one arena of the trophy road and turns a trophy count into a height on it. One of the
 * two initialisers runs first: Initialize filters the rewards, creates a marker for each and
 * stacks their slots upwards, while InitializeInfinite sets fixed heights. RefreshProgress then
 * converts trophies into _progressY, from which the fill and ProgressWorldPosition follow.
 * Distances along the track are not proportional to trophies, so the markers serve as the fixed
 * points between which progress is interpolated.
 */
using Bastionfray.Game.Core.RemoteConfig;
using System.Globalization;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Screens.Menu.WorldMap;

/// <summary>
/// One arena of the world map: its title, a track that fills from the arena's start trophies at the
/// bottom to its end trophies at the top, and the reward markers of its road standing along it. The
/// highest arena is infinite: a road up to one marker, no rewards.
/// </summary>
public sealed class WorldMapSectionV2 : Behaviour
{
    [Needs] readonly WorldState<RemoteConfigValues> _remoteConfig = default;
    /// <summary>Room above the last marker, up to the arena's end.</summary>
    public const float TrackTail = 160f;

    public Label? arenaText;
    public RectTransform? rewardsRoot;
    public UiImage? progressFill;
    public SceneObject? startMarkerReached, footer, header, arenaHeader;
    public RectTransform? infiniteMarker;
    public UiImage? background, transitionGradient;

    [NoClone] readonly List<WorldMapRewardV2> _rewards = [];
    int _arenaNumber, _endPoints;
    /// <summary>
    /// Both are measured upwards from the bottom of the section, in its local units.
    /// </summary>
    float _progressY, _trackHeight;
    bool _infinite;

    public int StartPoints { get; private set; }
    public int EndPoints => _endPoints;
    public bool IsInfinite => _infinite;
    public IReadOnlyList<WorldMapRewardV2> Rewards => _rewards;
    public float ProgressY => _progressY;
    public float TrackHeight => _trackHeight;
    public float Height { get; private set; }

    /// <summary>The entries that get a marker, in percentage order: no empty steps; a builder unlock rides on an
    /// entry at the same place; of two spell unlocks at the same place only the first.</summary>
    public static List<ProgressInfoSet> GetDisplayRewards(IEnumerable<ProgressInfoSet?> source, bool buildingTime)
    {
        // Null entries drop out here, and builder unlocks too unless buildingTime is set. The sort
        // is stable, so entries at the same percentage keep their source order.
        List<ProgressInfoSet> sorted = source.OfType<ProgressInfoSet>()
            .Where(e => e.FeatureType != ProgressFeatureType.None && (e.FeatureType != ProgressFeatureType.UnlockBuilder || buildingTime))
            .OrderBy(e => e.Percentage).ToList();
        var kept = new List<ProgressInfoSet>();
        var spellPlaces = new HashSet<float>();
        foreach (ProgressInfoSet entry in sorted)
        {
            // Looks through the whole sorted list, so the builder entry is dropped whether its
            // companion comes before or after it.
            if (entry.FeatureType == ProgressFeatureType.UnlockBuilder
                && sorted.Any(o => o.FeatureType != ProgressFeatureType.UnlockBuilder && AboutEqual(o.Percentage, entry.Percentage))) continue;
            // Places are clamped before comparing, so spells at 1 and 1.2 count as the same place.
            if (entry.FeatureType == ProgressFeatureType.UnlockSpell && !spellPlaces.Add(Math.Clamp(entry.Percentage, 0f, 1f))) continue;
            kept.Add(entry);
        }
        return kept;
    }

    /// <summary>The smallest trophy count from <paramref name="start"/> on whose share of the range reaches <paramref name="percentage"/>.</summary>
    public static int GetTrophyThreshold(int start, int end, float percentage)
    {
        int range = end - start;
        // An empty or reversed range has no steps to count, and dividing by it below must not
        // happen.
        if (range <= 0) return start;
        // The ceiling is only a first guess, since float rounding can leave it a step off; the two
        // loops correct it. From 100 to 400 at 0.25 the range is 300, k is 75 and the result 175.
        int k = Math.Clamp((int)MathF.Ceiling(range * percentage), 0, range);
        while (k > 0 && (float)(k - 1) / range >= percentage) k--;
        while (k < range && (float)k / range < percentage) k++;
        return start + k;
    }

    /// <summary>
    /// Wider gaps between rewards get taller slots: limits of 300 and 450 with a gap of 0.2 give
    /// 330. A maximum below the minimum is raised to it, so the result never falls under the slot
    /// minimum.
    /// </summary>
    public static float GetRewardSpacing(float percentageGap, float minimum, float maximum)
    {
        float lo = Math.Max(minimum, WorldMapRewardV2.MinimumSlotHeight), hi = Math.Max(maximum, lo);
        return lo + (hi - lo) * Math.Clamp(percentageGap, 0f, 1f);
    }

    static bool AboutEqual(float a, float b)
    {
        float diff = Math.Abs(a - b);
        // The first test is relative to the larger value; the second is needed near zero, where
        // two equal zeros would fail a strict relative test.
        return diff < 0.000001f * Math.Max(Math.Abs(a), Math.Abs(b)) || diff < 8f * float.Epsilon;
    }

    /// <summary>
    /// Expects a fresh instance, because markers are added to _rewards without clearing it, and an
    /// end above start.
    /// </summary>
    public void Initialize(int arena, int start, int end, IReadOnlyList<ProgressInfoSet> source, WorldMapRewardV2 rewardPrefab, float minSpacing, float maxSpacing)
    {
        StartPoints = start;
        _arenaNumber = arena;
        _endPoints = end;
        RefreshLocalization();
        footer?.SetActive(arena == 1);
        // Off for now; the map switches it on for the last section once all are built.
        SetTopmost(false);
        arenaHeader?.SetActive(arena != 1);
        float prev = 0f, y = 0f;
        foreach (ProgressInfoSet entry in GetDisplayRewards(source, _remoteConfig.Value.IsBuildingFeatureActiv()))
        {
            float p = Math.Clamp(entry.Percentage, 0f, 1f);
            Transform parent = rewardsRoot?.Transform ?? Transform;
            WorldMapRewardV2 reward = SceneObject.Instantiate(rewardPrefab.SceneObject, parent).GetComponent<WorldMapRewardV2>()!;
            reward.SceneObject.SetActive(true);
            // The gap is counted from the previous marker, or from the arena's start for the first
            // one.
            reward.Initialize(entry, GetTrophyThreshold(start, end, p), GetRewardSpacing(p - prev, minSpacing, maxSpacing));
            // Adds the height the marker settled on, which may exceed the spacing that was asked
            // for.
            y += reward.SlotHeight;
            if (reward.GetComponent<RectTransform>() is { } slot)
            {
                slot.AnchorMin = slot.AnchorMax = new Vector2(0.5f, 0f);
                // With the pivot at the top and the anchor at the bottom, y is the slot's upper
                // edge. Gaps of 0.2 and 0.5 within 300 to 450 give slots of 330 and 375, so the
                // edges lie at 330 and 705 and the track is 865 long.
                slot.Pivot = new Vector2(0.5f, 1f);
                slot.AnchoredPosition = new Vector2(0f, y);
                slot.SizeDelta = slot.SizeDelta with { Y = reward.SlotHeight };
            }
            _rewards.Add(reward);
            prev = p;
        }
        _trackHeight = y + TrackTail;
        SetHeight(_trackHeight);
    }

    public void InitializeInfinite(int arena, int start)
    {
        _arenaNumber = arena;
        // RefreshProgress tests this flag before it looks at the end points, which stay 0 in an
        // infinite section.
        _infinite = true;
        StartPoints = start;
        RefreshLocalization();
        footer?.SetActive(false);
        arenaHeader?.SetActive(true);
        rewardsRoot?.SceneObject.SetActive(false);
        startMarkerReached?.SetActive(false);
        _trackHeight = 300f;
        // The section is 200 units taller than its track, so a full fill ends below the section's
        // top.
        SetHeight(_trackHeight + 200f);
        SetTopmost(true);
    }

    void SetHeight(float height)
    {
        Height = height;
        if (GetComponent<RectTransform>() is { } rt) rt.SizeDelta = rt.SizeDelta with { Y = height };
    }

    /// <summary>The height on the track of marker <paramref name="index"/>: the top of its slot.</summary>
    public float MarkerHeight(int index)
    {
        float y = 0f;
        // Must use the same slot heights as the stacking in Initialize, or the fill would miss the
        // markers.
        for (int i = 0; i <= index && i < _rewards.Count; i++) y += _rewards[i].SlotHeight;
        return y;
    }

    /// <summary>Reached markers, and a fill that touches each marker exactly when its threshold is reached.</summary>
    public void RefreshProgress(int trophies)
    {
        startMarkerReached?.SetActive(trophies >= StartPoints);
        float bottom = 0f, top = _trackHeight;
        // Without an end there is nothing to interpolate, so the track is either empty or full.
        if (_infinite) _progressY = trophies >= StartPoints ? top : bottom;
        else
        {
            foreach (WorldMapRewardV2 reward in _rewards) reward.SetReached(trophies >= reward.TrophyThreshold);
            if (trophies < StartPoints) _progressY = bottom;
            else if (trophies >= _endPoints) _progressY = top;
            else
            {
                // Walks up from the start, each marker closing one stretch. With thresholds 20 and
                // 70 at heights 330 and 705, 45 trophies lie halfway and give 517.5.
                float t0 = StartPoints, y0 = bottom;
                bool placed = false;
                for (int i = 0; i < _rewards.Count; i++)
                {
                    float y1 = Math.Clamp(MarkerHeight(i), bottom, top), t1 = _rewards[i].TrophyThreshold;
                    // Two markers can share a threshold, and this avoids dividing by zero between
                    // them.
                    float f = t1 == t0 ? 0f : Math.Clamp((trophies - t0) / (t1 - t0), 0f, 1f);
                    if (trophies < t1)
                    {
                        _progressY = y0 + (y1 - y0) * f;
                        placed = true;
                        break;
                    }
                    y0 = y1;
                    t0 = t1;
                }
                // Past the last marker the stretch runs to the arena's end: in the same example
                // with an end of 100, 85 trophies give 705 plus half of 160, so 785.
                if (!placed)
                {
                    float f = _endPoints == t0 ? 1f : Math.Clamp((trophies - t0) / (_endPoints - t0), 0f, 1f);
                    _progressY = y0 + (top - y0) * f;
                }
            }
        }
        // A track without height, as before initialisation, counts as empty.
        if (progressFill is not null) progressFill.FillAmount = top <= bottom ? 0f : Math.Clamp((_progressY - bottom) / (top - bottom), 0f, 1f);
    }

    public void SetTopmost(bool topmost) => header?.SetActive(topmost);

    /// <summary>
    /// The gradient takes the colour of the arena before this one, so the two backgrounds can blend
    /// where they meet.
    /// </summary>
    public void SetArenaColors(Color current, Color previous)
    {
        if (background is not null) background.Color = current;
        if (transitionGradient is not null) transitionGradient.Color = previous;
    }

    /// <summary>The player's point on this section, in world space.</summary>
    public Vector3 ProgressWorldPosition =>
        _infinite && infiniteMarker is not null ? infiniteMarker.WorldCenter
        : Transform.TransformPoint(new Vector3(0f, (GetComponent<RectTransform>()?.Rect.YMin ?? 0f) + _progressY, 0f));

    public void RefreshLocalization()
    {
        // Does nothing until an arena number is set, so both initialisers store it before calling
        // this.
        if (arenaText is not null && _arenaNumber > 0)
            arenaText.Text = LocaHelper.GetPhrase("ArenaX", _arenaNumber.ToString(CultureInfo.InvariantCulture)).ToUpperInvariant();
    }
}
