/*
 * Queues or runs layout rebuilds for a tree of rects. Marking climbs to the top of an unbroken
 * chain of active groups and hands that root to the UiSystem, while a forced rebuild goes straight
 * to Rebuild. Rebuild walks the tree four times, alternating Calculate and Control for each axis,
 * and every component callback goes through Guard. UiSystem.IsRebuildingLayout is the shared
 * state: while it is set, new marks are dropped.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Layout;

/// <summary>
/// Runs layout passes: size wishes are gathered children first and applied parents first, widths
/// before heights (so wrapped text knows its width before it reports its height). Layouts marked
/// dirty are rebuilt once per frame after LateUpdate; <see cref="ForceRebuildLayoutImmediate"/> does it now.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for the layout that <paramref name="rect"/> belongs to (its outermost enclosing group) to be rebuilt this frame.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || !rect.IsAlive) return;
        UiSystem? ui = UiSystem.Current;
        if (ui is null || ui.IsRebuildingLayout) return;
        RectTransform root = rect;
        // The climb ends at the first parent without an active group or a RectTransform, so a
        // group above such a gap is not reached. With group A > plain B > group C > rect, the root
        // is C.
        for (Transform? p = rect.Transform.Parent; p is not null; p = p.Parent)
        {
            SceneObject so = p.SceneObject;
            if (!LayoutUtility.HasActive<ILayoutGroup>(so) || so.GetComponent<RectTransform>() is not { } prt) break;
            root = prt;
        }
        // If no group encloses the rect, root is still the rect itself, which is worth queuing
        // only if it has a controller of its own.
        if (!LayoutUtility.HasActive<ILayoutController>(root.SceneObject)) return;
        ui.MarkLayoutDirty(root);
    }

    /// <summary>Lays out <paramref name="root"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UiSystem ui = UiSystem.Get();
        // The old value is restored rather than cleared, so a forced rebuild nested in another
        // leaves the outer one still flagged.
        bool was = ui.IsRebuildingLayout;
        ui.IsRebuildingLayout = true;
        try { Rebuild(root); }
        finally { ui.IsRebuildingLayout = was; }
    }

    internal static void Rebuild(RectTransform root)
    {
        if (!root.IsAlive || !root.SceneObject.ActiveInHierarchy) return;
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        SceneObject so = rect.SceneObject;
        if (!so.ActiveInHierarchy) return;
        rect.Sync();
        bool hasElements = false;
        foreach (Component c in so.Components)
            if (c is ILayoutElement && (c is not Behaviour b || b.IsActiveAndEnabled)) { hasElements = true; break; }
        // A rect without an enabled layout element ends the walk here, and nothing below it is
        // measured.
        if (!hasElements) return;
        foreach (Transform child in rect.Transform.m_Children)
            if (child.SceneObject.GetComponent<RectTransform>() is { } crt) Calculate(crt, action);
        // Iterates over a copy, so a callback may add or remove components without breaking the
        // loop.
        foreach (Component c in so.Components.ToArray())
            if (c is ILayoutElement e && (c is not Behaviour b || b.IsActiveAndEnabled)) Guard(() => action(e), c);
    }

    /// <summary>
    /// Self controllers run first because they may change this rect's own size, which the other
    /// controllers then divide among the children.
    /// </summary>
    static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        SceneObject so = rect.SceneObject;
        if (!so.ActiveInHierarchy) return;
        rect.Sync();
        Component[] components = so.Components.ToArray();
        bool any = false;
        foreach (Component c in components)
            if (c is ILayoutSelfController s && (c is not Behaviour b || b.IsActiveAndEnabled)) { any = true; Guard(() => action(s), c); }
        foreach (Component c in components)
            if (c is ILayoutController l and not ILayoutSelfController && (c is not Behaviour b || b.IsActiveAndEnabled)) { any = true; Guard(() => action(l), c); }
        if (!any) return;
        foreach (Transform child in rect.Transform.Children)
            if (child.SceneObject.GetComponent<RectTransform>() is { } crt) Control(crt, action);
    }

    /// <summary>
    /// Logs a failing component and carries on, so one exception does not stop the rest of the
    /// pass.
    /// </summary>
    static void Guard(Action action, Component c)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, $"Layout of {c.GetType().Name} on '{c.Name}'"); }
    }
}
