/*
 * Finds which graphics of one canvas lie under a screen point. While enabled it is registered with
 * the event system; the internal Raycast appends its hits to a list the caller owns, and the
 * public one wraps it with its own item list and sorting.
 */
using System.Numerics;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.UI.Events;

/// <summary>Makes the graphics of the canvas on its object hittable by the pointer (graphics of nested canvases need their own).</summary>
public sealed class UiRaycaster : UiBehaviour
{
    protected override void OnEnable() => EventSystem.Current.AddRaycaster(this);
    protected override void OnDisable() => UiSystem.Current?.Events.RemoveRaycaster(this);

    /// <summary>What this raycaster alone hits under <paramref name="screenPoint"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        if (!IsActiveAndEnabled) return;
        var hits = new List<(UiRaycastResult Result, int Index)>();
        Raycast(screenPoint, UiSystem.Get().CollectItems(), hits);
        // A higher index in the item list counts as further up, so hits at 2, 7 and 5 come out as
        // 7, 5, 2.
        hits.Sort(static (a, b) => b.Index.CompareTo(a.Index));
        foreach (var (r, _) in hits) results.Add(r);
    }

    internal void Raycast(Vector2 screenPoint, List<UiItem> items, List<(UiRaycastResult Result, int Index)> hits)
    {
        Canvas? canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        for (int i = 0; i < items.Count; i++)
        {
            UiItem item = items[i];
            if (!ReferenceEquals(item.Canvas, canvas)) continue;
            Graphic g = item.Graphic;
            if (!g.RaycastTarget || !item.BlocksRaycasts || !g.IsActiveAndEnabled) continue;
            if (item.Clip is { } clip && !clip.Contains(screenPoint)) continue;
            if (!g.RectTransform.ContainsScreenPoint(screenPoint, item.Camera)) continue;
            // The graphic's own test runs last, only for points already inside the clip and the
            // rectangle.
            if (!g.Raycast(screenPoint, item.Camera)) continue;
            // The index refers to the item list passed in, so hits of raycasters given the same
            // list can be compared.
            hits.Add((new UiRaycastResult(g.SceneObject, g, this, item.SortingOrder, item.Depth, item.SortGroup, screenPoint), i));
        }
    }
}
