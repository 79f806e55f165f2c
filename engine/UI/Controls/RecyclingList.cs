/*
 * Shows a long list with few live objects by creating, measuring, placing and pooling rows as the
 * scroll position changes. UpdateRows does this work, each frame from LateUpdate and at once after
 * Init, SetCount, refreshes and jumps. Positions are not stored: PositionOf adds up row sizes,
 * measured ones from _sizes and DefaultSize for rows not yet seen, so the content's length settles
 * as rows are measured. The scroll offset lives in the content's AnchoredPosition, which
 * ScrollRect moves too. Templates must be registered before the provider calls NewItem for them,
 * and Init must run before rows appear.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Engine.UI.Controls;

/// <summary>A row of a <see cref="RecyclingList"/>: the index it shows and the template it was made from.</summary>
public sealed class RecyclingListItem : UiBehaviour
{
    /// <summary>
    /// The list sets this after the provider returns; a pooled row has -1, so a provider should use
    /// the index it is given.
    /// </summary>
    public int ItemIndex { get; internal set; } = -1;
    public string TemplateName { get; internal set; } = "";
    /// <summary>Free for the row provider's own use.</summary>
    public object? UserData { get; set; }
}

/// <summary>
/// A long scrolling list that only keeps the rows near the view alive. Rows come from a provider
/// (list, index) → row, which takes a row from a named template with <see cref="NewItem"/> and fills
/// it; rows scrolled away go back to their template's pool. Row sizes are measured when shown.
/// Put it on the object of a <see cref="ScrollRect"/> whose content has no layout group of its own.
/// </summary>
[ExecutionOrder(10)]
public sealed class RecyclingList : UiBehaviour
{
    readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Spare rows by template name, parented under _poolRoot until NewItem takes them out.
    /// </summary>
    [NoClone] readonly Dictionary<string, Stack<RecyclingListItem>> _pools = new(StringComparer.Ordinal);
    /// <summary>
    /// Live rows, sorted by index at the end of each pass in UpdateRows.
    /// </summary>
    [NoClone] readonly List<RecyclingListItem> _shown = new();
    /// <summary>
    /// Measured size by row index. Entries outlive the row's recycling, so rows scrolled away keep
    /// their true length in the total.
    /// </summary>
    [NoClone] readonly Dictionary<int, float> _sizes = new();
    [NoClone] Func<RecyclingList, int, RecyclingListItem?>? _provider;
    [NoClone] Transform? _poolRoot;
    [NoClone] int _count;
    [NoClone] bool _initialized;
    /// <summary>
    /// Stays at -1 until DefaultSize finds a template it can measure.
    /// </summary>
    [NoClone] float _defaultSize = -1f;
    /// <summary>
    /// The running ScrollTo, or null when there is none. From is the scroll at its start and Time
    /// the seconds elapsed.
    /// </summary>
    [NoClone] (int Index, float Offset, float From, float Time, float Duration)? _animation;

    /// <summary>Space between rows.</summary>
    public float Gap { get; set; }
    public float PaddingStart { get; set; }
    public float PaddingEnd { get; set; }
    /// <summary>Rows this far beyond the view are made before they scroll in.</summary>
    public float CreateDistance { get; set; } = 100f;
    /// <summary>Rows further than this beyond the view go back to the pool.</summary>
    public float RecycleDistance { get; set; } = 200f;

    public ScrollRect ScrollRect => GetComponent<ScrollRect>() ?? SceneObject.AddComponent<ScrollRect>();
    /// <summary>
    /// Vertical wins when both axes are on, which is the ScrollRect's default, and also when both
    /// are off.
    /// </summary>
    bool IsVertical => ScrollRect.Vertical || !ScrollRect.Horizontal;

    public int ItemCount => _count;
    public bool IsInitialized => _initialized;
    public IReadOnlyList<RecyclingListItem> ShownItems => _shown;

    /// <summary>Registers the template rows are made from under <paramref name="name"/>.</summary>
    public void AddTemplate(string name, SceneObject template)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _templates[name] = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>Starts the list with <paramref name="count"/> rows at the top.</summary>
    public void Init(int count, Func<RecyclingList, int, RecyclingListItem?> provider)
    {
        _provider = provider ?? throw new ArgumentNullException(nameof(provider));
        // Rows of an earlier Init go back to the pools, and their sizes are dropped, since the new
        // provider may fill the same indices differently.
        RecycleAll();
        _sizes.Clear();
        _count = Math.Max(0, count);
        _initialized = true;
        PrepareContent();
        SetScroll(0f);
        UpdateRows();
    }

    /// <summary>A row from the template's pool, or a new one made from the template.</summary>
    public RecyclingListItem NewItem(string templateName)
    {
        // A pooled row comes back with whatever its last use left in it, so the provider must fill
        // it fully. Rows destroyed while pooled are dropped on the way.
        if (_pools.TryGetValue(templateName, out Stack<RecyclingListItem>? pool))
            while (pool.Count > 0)
            {
                RecyclingListItem pooled = pool.Pop();
                if (!pooled.IsAlive) continue;
                pooled.SceneObject.SetActive(true);
                return pooled;
            }
        if (!_templates.TryGetValue(templateName, out SceneObject? template))
            throw new ArgumentException($"No row template named '{templateName}' in list '{Name}'.", nameof(templateName));
        SceneObject so = SceneObject.Instantiate(template, Content().Transform);
        so.SetActive(true);
        RecyclingListItem item = so.GetComponent<RecyclingListItem>() ?? so.AddComponent<RecyclingListItem>();
        // Recycle reads this name to choose the pool the row returns to.
        item.TemplateName = templateName;
        return item;
    }

    /// <summary>Changes the number of rows; the position stays (within the new length) unless <paramref name="resetPosition"/>.</summary>
    public void SetCount(int count, bool resetPosition = false)
    {
        count = Math.Max(0, count);
        _count = count;
        // Sizes past the new end are forgotten: going from 100 rows to 10 and back measures rows
        // 10 to 99 afresh. The keys are copied first because the loop removes from the dictionary.
        foreach (int stale in _sizes.Keys.Where(k => k >= count).ToArray()) _sizes.Remove(stale);
        foreach (RecyclingListItem item in _shown.ToArray())
            if (item.ItemIndex >= count) Recycle(item);
        // Before Init there is nothing to lay out, and Init sets the count itself.
        if (!_initialized) return;
        _animation = null;
        if (resetPosition) { ScrollRect.StopMovement(); SetScroll(0f); }
        else SetScroll(Math.Clamp(GetScroll(), 0f, MaxScroll()));
        UpdateRows();
    }

    /// <summary>Asks the provider again for every shown row.</summary>
    public void RefreshShownItems()
    {
        // Read before RecycleAll, which resets the indices to -1. Passing them on brings back rows
        // that lie beyond CreateDistance but were still kept within RecycleDistance.
        int[] indices = _shown.Select(i => i.ItemIndex).ToArray();
        RecycleAll();
        UpdateRows(indices);
    }

    /// <summary>Asks the provider again for row <paramref name="index"/> if it is shown.</summary>
    public void RefreshItem(int index)
    {
        if (GetShownItem(index) is not { } item) return;
        Recycle(item);
        UpdateRows([index]);
    }

    public RecyclingListItem? GetShownItem(int index)
    {
        foreach (RecyclingListItem item in _shown)
            if (item.ItemIndex == index && item.IsAlive) return item;
        return null;
    }

    /// <summary>Scrolls at once so that row <paramref name="index"/> starts <paramref name="offset"/> units below the top (right of the left edge).</summary>
    public void JumpTo(int index, float offset = 0f)
    {
        if (!_initialized || _count == 0) return;
        _animation = null;
        ScrollRect.StopMovement();
        index = Math.Clamp(index, 0, _count - 1);
        // Making rows near the target replaces estimated sizes with measured ones, which moves the
        // target. With a default of 100 and no gap or padding, row 5 starts at 500; if row 4 then
        // measures 60, the next pass aims at 460.
        for (int pass = 0; pass < 3; pass++)
        {
            SetScroll(Math.Clamp(PositionOf(index) - offset, 0f, MaxScroll()));
            UpdateRows();
        }
    }

    /// <summary>Scrolls there over <paramref name="duration"/> seconds of real time.</summary>
    public void ScrollTo(int index, float offset = 0f, float duration = 0.5f)
    {
        if (!_initialized || _count == 0) return;
        if (duration <= 0f) { JumpTo(index, offset); return; }
        ScrollRect.StopMovement();
        // Only records the movement; LateUpdate carries it out.
        _animation = (Math.Clamp(index, 0, _count - 1), offset, GetScroll(), 0f, duration);
    }

    public bool IsScrolling => _animation is not null;

    protected override void LateUpdate()
    {
        if (!_initialized) return;
        if (_animation is { } a)
        {
            float t = a.Time + Time.UnscaledDeltaTime;
            float k = Math.Clamp(t / a.Duration, 0f, 1f);
            // Eases in and out: a quarter of the time gives about 0.16 of the way, half gives 0.5.
            k = k * k * (3f - 2f * k);
            // Worked out anew each frame, as rows measured on the way shift the target.
            float target = Math.Clamp(PositionOf(a.Index) - a.Offset, 0f, MaxScroll());
            // Keeps leftover inertia in the ScrollRect from adding to the animated scroll.
            ScrollRect.StopMovement();
            SetScroll(a.From + (target - a.From) * k);
            _animation = t >= a.Duration ? null : a with { Time = t };
        }
        UpdateRows();
    }

    // ---- geometry --------------------------------------------------------------------------

    RectTransform Content()
    {
        ScrollRect sr = ScrollRect;
        if (sr.Content is { IsAlive: true } c) return c;
        RectTransform made = RectTransform.Create("Content", sr.Viewport.Transform);
        sr.Content = made;
        return made;
    }

    /// <summary>
    /// Pins the content to the view's start edge, with its pivot there, and stretches it across.
    /// GetScroll and SetScroll depend on this: an offset of 0 then means the start of the list.
    /// </summary>
    void PrepareContent()
    {
        RectTransform content = Content();
        if (IsVertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = content.SizeDelta with { X = 0f };
        }
        else
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = content.SizeDelta with { Y = 0f };
        }
    }

    float ViewSize => IsVertical ? ScrollRect.Viewport.Rect.Height : ScrollRect.Viewport.Rect.Width;

    /// <summary>How far the content is scrolled from its start, in units.</summary>
    float GetScroll()
    {
        Vector2 p = Content().AnchoredPosition;
        // Scrolling on moves the content up, to positive Y, or left, to negative X; either way the
        // result grows towards the end of the list.
        return IsVertical ? p.Y : -p.X;
    }

    /// <summary>
    /// Does not clamp; callers keep the value between 0 and MaxScroll.
    /// </summary>
    void SetScroll(float scroll)
    {
        RectTransform content = Content();
        Vector2 p = content.AnchoredPosition;
        content.AnchoredPosition = IsVertical ? p with { Y = scroll } : p with { X = -scroll };
    }

    /// <summary>
    /// A total of 1000 in a view of 300 gives 700; content that fits gives 0.
    /// </summary>
    float MaxScroll() => MathF.Max(0f, TotalSize() - ViewSize);

    /// <summary>
    /// Estimate for rows not yet measured, taken from the first template with a RectTransform and
    /// then kept, so templates added later don't change it. The fallback of 100 is not stored, so a
    /// later template can still replace it.
    /// </summary>
    float DefaultSize
    {
        get
        {
            if (_defaultSize > 0f) return _defaultSize;
            foreach (SceneObject t in _templates.Values)
                if (t.GetComponent<RectTransform>() is { } rt)
                    return _defaultSize = MathF.Max(1f, IsVertical ? rt.Rect.Height : rt.Rect.Width);
            return 100f;
        }
    }

    float SizeOf(int index) => _sizes.TryGetValue(index, out float s) ? s : DefaultSize;

    /// <summary>
    /// Sums all earlier rows, so the cost grows with the index. With a start padding of 10, a gap
    /// of 5 and sizes 50 and 30, row 2 starts at 10 + 55 + 35 = 100.
    /// </summary>
    float PositionOf(int index)
    {
        float p = PaddingStart;
        for (int i = 0; i < index; i++) p += SizeOf(i) + Gap;
        return p;
    }

    float TotalSize()
    {
        if (_count == 0) return PaddingStart + PaddingEnd;
        // No gap follows the last row.
        return PositionOf(_count - 1) + SizeOf(_count - 1) + PaddingEnd;
    }

    // ---- rows ------------------------------------------------------------------------------

    void UpdateRows(int[]? mustShow = null)
    {
        if (_provider is null) return;
        RectTransform content = Content();
        // A row that measures differently from its estimate moves the rows after it, so the range
        // is worked out again, three times at most.
        for (int pass = 0; pass < 3; pass++)
        {
            float scroll = GetScroll(), view = ViewSize;
            // The keep range should be at least as wide as the show range, as it is by default, so
            // that a row at the edge is not recycled and remade with small movements. If
            // RecycleDistance is the smaller one, rows between the two are recycled and requested
            // again on each call.
            float keepFrom = scroll - RecycleDistance, keepTo = scroll + view + RecycleDistance;
            float showFrom = scroll - CreateDistance, showTo = scroll + view + CreateDistance;

            bool changed = false;
            float p = PaddingStart;
            var wanted = new List<int>();
            for (int i = 0; i < _count; i++)
            {
                float size = SizeOf(i);
                // Rows come in order, so the first one starting at or past showTo ends the search.
                // With scroll 500, view 300 and distance 100, rows touching 400 to 900 are wanted.
                if (p + size > showFrom && p < showTo) wanted.Add(i);
                else if (p >= showTo) break;
                p += size + Gap;
            }
            if (mustShow is not null) foreach (int i in mustShow) if (i < _count && !wanted.Contains(i)) wanted.Add(i);

            foreach (RecyclingListItem item in _shown.ToArray())
            {
                if (!item.IsAlive) { _shown.Remove(item); continue; }
                float at = PositionOf(item.ItemIndex), size = SizeOf(item.ItemIndex);
                if (item.ItemIndex >= _count || at + size <= keepFrom || at >= keepTo) Recycle(item);
            }
            foreach (int i in wanted)
            {
                if (GetShownItem(i) is not null) continue;
                RecyclingListItem? item = Provide(i);
                // A row the provider does not deliver leaves its place empty and is asked for
                // again on later updates while in range.
                if (item is null) continue;
                item.ItemIndex = i;
                // A pooled row still hangs under the inactive pool object. It must move to the
                // content before Measure, since it stretches to its parent's width or height.
                if (!ReferenceEquals(item.Transform.Parent, content.Transform)) item.Transform.SetParent(content.Transform, false);
                _shown.Add(item);
                float before = SizeOf(i);
                float measured = Measure(item);
                _sizes[i] = measured;
                if (MathF.Abs(before - measured) > 0.01f) changed = true;
            }
            _shown.Sort(static (a, b) => a.ItemIndex.CompareTo(b.ItemIndex));
            Place(content);
            if (!changed) break;
            // Forced rows have had their turn; the next pass goes by the corrected positions.
            mustShow = null;
        }
    }

    RecyclingListItem? Provide(int index)
    {
        // An exception in the provider costs that row alone; it is logged and the others still
        // appear.
        try { return _provider!(this, index); }
        catch (Exception e)
        {
            Log.Exception(e, $"Row {index} of list '{Name}'");
            return null;
        }
    }

    /// <summary>
    /// Stretches the row across the list, rebuilds its layout and then reads its length. The
    /// anchors must be set first, because the width can decide the height, and Place counts from
    /// the same anchors.
    /// </summary>
    float Measure(RecyclingListItem item)
    {
        RectTransform rt = item.RectTransform;
        if (IsVertical)
        {
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.SizeDelta = rt.SizeDelta with { X = 0f };
        }
        else
        {
            rt.AnchorMin = new Vector2(0f, 0f);
            rt.AnchorMax = new Vector2(0f, 1f);
            rt.SizeDelta = rt.SizeDelta with { Y = 0f };
        }
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        return MathF.Max(0f, IsVertical ? rt.Rect.Height : rt.Rect.Width);
    }

    void Place(RectTransform content)
    {
        float total = TotalSize();
        if (IsVertical) content.SetSizeWithCurrentAnchors(RectAxis.Vertical, total);
        else content.SetSizeWithCurrentAnchors(RectAxis.Horizontal, total);
        foreach (RecyclingListItem item in _shown)
        {
            RectTransform rt = item.RectTransform;
            float at = PositionOf(item.ItemIndex), size = SizeOf(item.ItemIndex);
            Vector2 pivot = rt.Pivot;
            // Turns the row's start edge into its pivot's position: a row at 100 of size 40 with
            // pivot 0.5 goes to -120 vertically, or 120 horizontally.
            rt.AnchoredPosition = IsVertical ? new Vector2(0f, -at - size * (1f - pivot.Y)) : new Vector2(at + size * pivot.X, 0f);
        }
    }

    void Recycle(RecyclingListItem item)
    {
        // Comes before the alive check, so destroyed rows leave the list as well.
        _shown.Remove(item);
        if (!item.IsAlive) return;
        item.ItemIndex = -1;
        if (!_pools.TryGetValue(item.TemplateName, out Stack<RecyclingListItem>? pool)) _pools[item.TemplateName] = pool = new Stack<RecyclingListItem>();
        // The inactive parent hides the row; its own active flag is left as it is.
        item.Transform.SetParent(PoolRoot(), false);
        pool.Push(item);
    }

    void RecycleAll()
    {
        // Loops over a copy, since Recycle removes from _shown.
        foreach (RecyclingListItem item in _shown.ToArray()) Recycle(item);
    }

    Transform PoolRoot()
    {
        if (_poolRoot is { IsAlive: true }) return _poolRoot;
        var pool = new SceneObject("Pool", Transform);
        // Made inactive before rows are moved in, so they are hidden as soon as they arrive.
        pool.SetActive(false);
        pool.AddComponent<RectTransform>();
        _poolRoot = pool.Transform;
        return _poolRoot;
    }
}
