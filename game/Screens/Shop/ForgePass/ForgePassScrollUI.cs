/*
 * Feeds forge pass levels to a RecyclingList, which asks MakeRow for a row when one is needed.
 * SetRows stores the data and, on its first call with List and RowPrefab present, sets up the
 * list; later calls only adjust the count and refresh. Progress comes from two callbacks set
 * through SetProgressProvider: one gives a row's fill, the other updates a row's state and tells
 * whether it changed. RefreshVisibleProgress applies both to the rows on screen without rebuilding
 * the list.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;

namespace Bastionfray.Game.Screens.Shop.ForgePass;

/// <summary>The forge pass rows through a recycling list: only the rows near the view exist, each bound
/// to its level when it scrolls in.</summary>
public sealed class ForgePassScrollUI : Behaviour
{
    const string RowTemplateName = "Row";

    public ForgePassRewardRowUI? RowPrefab;
    public RecyclingList? List;
    public float RowSpacing = 100f;

    [NoClone] IReadOnlyList<ForgePassRowPresentation> _rows = [];
    [NoClone] Func<int, double>? _progressProvider;
    [NoClone] Func<int, bool>? _rowStateUpdater;
    bool _initialized;
    float _rowHeight;

    public IReadOnlyList<ForgePassRowPresentation> Rows => _rows;

    /// <summary>
    /// Only stores the callbacks; shown rows pick them up at the next bind or
    /// RefreshVisibleProgress. Setting them before SetRows gives the first rows their partial
    /// fills.
    /// </summary>
    public void SetProgressProvider(Func<int, double> provider, Func<int, bool> stateUpdater) =>
        (_progressProvider, _rowStateUpdater) = (provider, stateUpdater);

    public void SetRows(IReadOnlyList<ForgePassRowPresentation> presentations)
    {
        int before = _rows.Count;
        _rows = presentations;
        // Rows given before the list or prefab is assigned are kept, but a further SetRows call is
        // needed to show them.
        if (List is null || RowPrefab is null) return;
        if (!_initialized)
        {
            _initialized = true;
            RectTransform template = RowPrefab.GetComponent<RectTransform>()!;
            // A positive preferred height wins; a missing layout element or a height of zero or
            // less falls back to the template's own height.
            _rowHeight = RowPrefab.GetComponent<LayoutElement>()?.PreferredHeight is > 0 and var preferred ? preferred : template.Rect.Height;
            template.SizeDelta = template.SizeDelta with { Y = _rowHeight };
            RowPrefab.SceneObject.SetActive(false);
            List.Gap = RowSpacing;
            List.CreateDistance = _rowHeight + RowSpacing;
            // Rows are recycled 100 units further out than they are created, so a row at the edge
            // isn't made and dropped again by small scroll movements. At height 200 and spacing
            // 100 the distances are 300 and 400.
            List.RecycleDistance = _rowHeight + RowSpacing + 100f;
            List.AddTemplate(RowTemplateName, RowPrefab.SceneObject);
            // Must come last: MakeRow asks for the template by name and uses the row height set
            // above.
            List.Init(_rows.Count, MakeRow);
            return;
        }
        if (_rows.Count != before) List.SetCount(_rows.Count);
        List.RefreshShownItems();
    }

    RecyclingListItem? MakeRow(RecyclingList list, int index)
    {
        if (index >= _rows.Count) return null;
        RecyclingListItem item = list.NewItem(RowTemplateName);
        RectTransform rect = item.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(0, _rowHeight);
        // Runs before Bind so that the row shows the updated state; the result is ignored because
        // the row is bound either way.
        _rowStateUpdater?.Invoke(index);
        ForgePassRewardRowUI row = item.GetComponent<ForgePassRewardRowUI>()!;
        row.Bind(_rows[index]);
        // Follows Bind, which resets the fill to 0 or 1. Without a provider the same full or empty
        // value is used.
        row.SetProgressFill(_progressProvider?.Invoke(index) ?? (_rows[index].Reached ? 1 : 0));
        return item;
    }

    /// <summary>Rebinds the shown rows whose level changed, and refreshes every shown fill.</summary>
    public void RefreshVisibleProgress()
    {
        if (List is null) return;
        foreach (RecyclingListItem item in List.ShownItems)
        {
            if (item.ItemIndex < 0 || item.ItemIndex >= _rows.Count || item.GetComponent<ForgePassRewardRowUI>() is not { } row) continue;
            // A rebind resets the fill, so the exact progress is written after it.
            if (_rowStateUpdater?.Invoke(item.ItemIndex) == true) row.Bind(_rows[item.ItemIndex]);
            row.SetProgressFill(_progressProvider?.Invoke(item.ItemIndex) ?? 0);
        }
    }

    /// <summary>Puts row <paramref name="index"/> in the middle of the view.</summary>
    public void ScrollToRow(int index)
    {
        if (List is null || index < 0 || index >= _rows.Count) return;
        float view = List.ScrollRect.Viewport.Rect.Height;
        // The offset is half of the space left over: a view of 1000 and a row of 200 give 400
        // above the row.
        List.JumpTo(index, (view - _rowHeight) * 0.5f);
    }

    public ForgePassRewardRowUI? ShownRow(int index) => List?.GetShownItem(index)?.GetComponent<ForgePassRewardRowUI>();
}
