/*
 * Shows the season pass rows through a RecyclingList that asks GetRow for items as they are
 * needed. The first SetRows runs Initialize, which builds the templates and configures the list;
 * the presenter passed to SetRows then fills each row that GetRow hands out. When topPadding is
 * positive, item 0 is an empty spacer, so list items and reward rows differ by FirstRewardIndex.
 * RefreshVisible runs the presenter again for rows already on show.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Screens.SeasonPass;

/// <summary>The season pass rows through a recycling list: only the rows near the view exist, with an optional top gap.</summary>
public sealed class SeasonPassScrollUI : Behaviour
{
    const string RowTemplateName = "SeasonPassRow";
    const string PaddingTemplateName = "SeasonPassTopPadding";

    public SeasonPassRewardRowUI? RowPrefab;
    public RecyclingList? List;
    public float topPadding;
    public float spacing;

    [NoClone] Action<int, SeasonPassRewardRowUI>? _present;
    [NoClone] SceneObject? _runtimeTemplates;
    [NoClone] SceneObject? _paddingTemplate;
    float _rowHeight;
    int _count;
    bool _initialized;
    Vector2 _viewportSize;

    /// <summary>
    /// Becomes 1 once Initialize has created the spacer, so it must be read after Initialize, as
    /// SetRows does.
    /// </summary>
    public int FirstRewardIndex => _paddingTemplate is not null ? 1 : 0;
    public float RowHeight => _rowHeight;

    void Initialize()
    {
        _initialized = true;
        List ??= GetComponent<RecyclingList>() ?? SceneObject.AddComponent<RecyclingList>();
        // Uses the laid-out height if it is positive, then SizeDelta.Y, and 1 if the prefab has no
        // RectTransform.
        _rowHeight = RowPrefab?.GetComponent<RectTransform>()?.Rect.Height is > 0 and var h ? h : RowPrefab?.GetComponent<RectTransform>()?.SizeDelta.Y ?? 1f;
        var holder = RectTransform.Create("SeasonPassPoolTemplates", Transform);
        _runtimeTemplates = holder.SceneObject;
        // The inactive holder keeps the templates out of sight while the list copies them.
        _runtimeTemplates.SetActive(false);
        SceneObject row = SceneObject.Instantiate(RowPrefab!.SceneObject, holder.Transform);
        row.Name = RowPrefab.SceneObject.Name;
        row.SetActive(false);
        if (row.GetComponent<RecyclingListItem>() is null) row.AddComponent<RecyclingListItem>();
        List.Gap = spacing;
        List.PaddingStart = 0;
        // With a height of 300 and spacing of 12, rows are created within 312 and recycled beyond
        // 412. The extra 100 keeps a row at the edge from being created and recycled over and
        // over.
        List.CreateDistance = _rowHeight + Math.Max(0, spacing);
        List.RecycleDistance = _rowHeight + Math.Max(0, spacing) + 100f;
        List.AddTemplate(RowTemplateName, row);
        if (topPadding > 0)
        {
            RectTransform pad = RectTransform.Create(PaddingTemplateName, holder.Transform);
            pad.SizeDelta = new Vector2(0, topPadding);
            pad.SceneObject.AddComponent<RecyclingListItem>();
            pad.SceneObject.SetActive(false);
            _paddingTemplate = pad.SceneObject;
            List.AddTemplate(PaddingTemplateName, _paddingTemplate);
        }
        List.Init(0, GetRow);
        _viewportSize = List.ScrollRect.Viewport.Rect.Size;
    }

    /// <summary>
    /// An unchanged count returns without presenting anything, so changed data for the same number
    /// of rows needs RefreshVisible. The new presenter is stored either way.
    /// </summary>
    public void SetRows(int rows, Action<int, SeasonPassRewardRowUI> presenter)
    {
        if (RowPrefab is null) return;
        if (!_initialized) Initialize();
        _present = presenter;
        // 30 rows with a spacer make 31 items; no rows make 0, without even the spacer.
        int items = rows < 1 ? 0 : rows + FirstRewardIndex;
        if (items == _count) return;
        _count = items;
        List!.SetCount(_count);
    }

    RecyclingListItem? GetRow(RecyclingList list, int i)
    {
        if (i < 0 || i >= _count) return null;
        if (i < FirstRewardIndex)
        {
            RecyclingListItem pad = list.NewItem(PaddingTemplateName);
            Anchor(pad.GetComponent<RectTransform>()!, topPadding);
            return pad;
        }
        RecyclingListItem item = list.NewItem(RowTemplateName);
        Anchor(item.GetComponent<RectTransform>()!, _rowHeight);
        SeasonPassRewardRowUI row = item.GetComponent<SeasonPassRewardRowUI>()!;
        // A recycled item may still carry the animation of its previous row, so it is cleared
        // before the presenter fills it.
        row.ResetFeedback();
        _present?.Invoke(i - FirstRewardIndex, row);
        return item;
    }

    /// <summary>
    /// Pins the item to the top edge and stretches it across the parent's width; the zero in
    /// SizeDelta adds no extra width.
    /// </summary>
    static void Anchor(RectTransform rect, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(0, height);
    }

    protected override void LateUpdate()
    {
        if (!_initialized || List is null) return;
        Vector2 size = List.ScrollRect.Viewport.Rect.Size;
        // Refreshes the shown items when the viewport size changes, not on every frame.
        if ((size - _viewportSize).Length() > 0.00001f)
        {
            _viewportSize = size;
            List.RefreshShownItems();
        }
    }

    /// <summary>
    /// The spacer has no row component, so OfType drops it.
    /// </summary>
    public IEnumerable<SeasonPassRewardRowUI> ShownRows =>
        List is null ? [] : List.ShownItems.Select(i => i.GetComponent<SeasonPassRewardRowUI>()).OfType<SeasonPassRewardRowUI>();

    public void RefreshVisible()
    {
        if (List is null) return;
        foreach (RecyclingListItem item in List.ShownItems)
            if (item.ItemIndex >= FirstRewardIndex && item.GetComponent<SeasonPassRewardRowUI>() is { } row) _present?.Invoke(item.ItemIndex - FirstRewardIndex, row);
    }

    public void ResetFeedback()
    {
        foreach (SeasonPassRewardRowUI row in ShownRows) row.ResetFeedback();
    }

    public SeasonPassRewardRowUI? GetVisibleRow(int index) =>
        List?.GetShownItem(index + FirstRewardIndex) is { SceneObject.ActiveInHierarchy: true } item ? item.GetComponent<SeasonPassRewardRowUI>() : null;

    /// <summary>The vertical normalized position (1 = top) that centres row <paramref name="index"/>.</summary>
    public float GetFocusPosition(int index)
    {
        if (List is null) return 1f;
        float viewport = List.ScrollRect.Viewport.Rect.Height;
        float content = List.ScrollRect.Content?.Rect.Height ?? 0f;
        // Content that fits the viewport cannot scroll, and the division below would be by zero or
        // a negative number.
        if (content - viewport <= 0) return 1f;
        // With rows of 300, padding 16, spacing 12, viewport 1000 and content 4000, index 5 gives
        // (150 + 16 + 1560 - 500) / 3000, about 0.41, and so a position of about 0.59. Index 0
        // comes out negative and is held at the top.
        float c = (_rowHeight / 2 + topPadding + (_rowHeight + spacing) * index - viewport / 2) / (content - viewport);
        return c < 0 ? 1f : 1f - Math.Min(c, 1f);
    }
}
