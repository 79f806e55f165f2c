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

    [NoClone] IReadOnlyList<ForgePassRowPresentation> rows = [];
    [NoClone] Func<int, double>? progressProvider;
    [NoClone] Func<int, bool>? rowStateUpdater;
    bool initialized;
    float rowHeight;

    public IReadOnlyList<ForgePassRowPresentation> Rows => rows;

    public void SetProgressProvider(Func<int, double> provider, Func<int, bool> stateUpdater) =>
        (progressProvider, rowStateUpdater) = (provider, stateUpdater);

    public void SetRows(IReadOnlyList<ForgePassRowPresentation> presentations)
    {
        int before = rows.Count;
        rows = presentations;
        if (List is null || RowPrefab is null) return;
        if (!initialized)
        {
            initialized = true;
            RectTransform template = RowPrefab.GetComponent<RectTransform>()!;
            rowHeight = RowPrefab.GetComponent<LayoutElement>()?.PreferredHeight is > 0 and var preferred ? preferred : template.Rect.Height;
            template.SizeDelta = template.SizeDelta with { Y = rowHeight };
            RowPrefab.SceneObject.SetActive(false);
            List.Gap = RowSpacing;
            List.CreateDistance = rowHeight + RowSpacing;
            List.RecycleDistance = rowHeight + RowSpacing + 100f;
            List.AddTemplate(RowTemplateName, RowPrefab.SceneObject);
            List.Init(rows.Count, MakeRow);
            return;
        }
        if (rows.Count != before) List.SetCount(rows.Count);
        List.RefreshShownItems();
    }

    RecyclingListItem? MakeRow(RecyclingList list, int index)
    {
        if (index >= rows.Count) return null;
        RecyclingListItem item = list.NewItem(RowTemplateName);
        RectTransform rect = item.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(0, rowHeight);
        rowStateUpdater?.Invoke(index);
        ForgePassRewardRowUI row = item.GetComponent<ForgePassRewardRowUI>()!;
        row.Bind(rows[index]);
        row.SetProgressFill(progressProvider?.Invoke(index) ?? (rows[index].Reached ? 1 : 0));
        return item;
    }

    /// <summary>Rebinds the shown rows whose level changed, and refreshes every shown fill.</summary>
    public void RefreshVisibleProgress()
    {
        if (List is null) return;
        foreach (RecyclingListItem item in List.ShownItems)
        {
            if (item.ItemIndex < 0 || item.ItemIndex >= rows.Count || item.GetComponent<ForgePassRewardRowUI>() is not { } row) continue;
            if (rowStateUpdater?.Invoke(item.ItemIndex) == true) row.Bind(rows[item.ItemIndex]);
            row.SetProgressFill(progressProvider?.Invoke(item.ItemIndex) ?? 0);
        }
    }

    /// <summary>Puts row <paramref name="index"/> in the middle of the view.</summary>
    public void ScrollToRow(int index)
    {
        if (List is null || index < 0 || index >= rows.Count) return;
        float view = List.ScrollRect.Viewport.Rect.Height;
        List.JumpTo(index, (view - rowHeight) * 0.5f);
    }

    public ForgePassRewardRowUI? ShownRow(int index) => List?.GetShownItem(index)?.GetComponent<ForgePassRewardRowUI>();
}
