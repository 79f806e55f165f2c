using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Engine.UI.Events;

/// <summary>
/// Routes pointer input to the user interface: each frame, before Start and Update, its input module
/// turns the engine's input into enter, exit, down, up, click, drag and scroll events on the topmost
/// hit object (by canvas order, then hierarchy), bubbling to the nearest handler. It can be switched
/// off, its module replaced, and presses limited with <see cref="InputLock"/>.
/// </summary>
public sealed class EventSystem
{
    readonly UiSystem _ui;
    readonly List<UiRaycaster> _raycasters = new();
    readonly LoopBuffer<UiRaycaster> _raycasterLoop = new();
    readonly List<(UiRaycastResult Result, int Index)> _hits = new();
    UiInputModule _module = new PointerInputModule();
    SceneObject? _selected;

    internal EventSystem(UiSystem ui) => _ui = ui;

    public static EventSystem Current => UiSystem.Get().Events;

    /// <summary>When false no pointer events are sent.</summary>
    public bool Enabled { get; set; } = true;

    public UiInputModule InputModule
    {
        get => _module;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _module)) return;
            _module.Deactivate(this);
            _module = value;
        }
    }

    /// <summary>Pixels a pointer must move before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public UiInputLock InputLock { get; } = new();

    /// <summary>The raycasters in the order they were enabled.</summary>
    public IReadOnlyList<UiRaycaster> Raycasters => _raycasters;

    internal void AddRaycaster(UiRaycaster r)
    {
        if (!_raycasters.Contains(r)) _raycasters.Add(r);
    }

    internal void RemoveRaycaster(UiRaycaster r) => _raycasters.Remove(r);

    public SceneObject? CurrentSelected => EngineObject.Exists(_selected) ? _selected : null;

    /// <summary>Makes <paramref name="so"/> the selected object (null: nothing selected), telling both sides.</summary>
    public void SetSelected(SceneObject? so)
    {
        SceneObject? old = CurrentSelected;
        if (ReferenceEquals(old, so)) return;
        _selected = so;
        UiEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        UiEvents.Execute<ISelectHandler>(so, h => h.OnSelect());
    }

    /// <summary>Everything under <paramref name="screenPoint"/> that can be hit, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        results.Clear();
        List<UiItem> items = _ui.CollectItems();
        Raycast(screenPoint, items);
        foreach (var (r, _) in _hits) results.Add(r);
    }

    internal UiRaycastResult? RaycastTop(Vector2 screenPoint, List<UiItem> items)
    {
        Raycast(screenPoint, items);
        return _hits.Count > 0 ? _hits[0].Result : null;
    }

    void Raycast(Vector2 screenPoint, List<UiItem> items)
    {
        _hits.Clear();
        using (LoopBuffer<UiRaycaster>.Snapshot raycasters = _raycasterLoop.Take(_raycasters))
            foreach (UiRaycaster r in raycasters.Items)
                if (r.IsAlive && r.IsActiveAndEnabled) r.Raycast(screenPoint, items, _hits);
        // Items are in drawing order, so the one drawn last is on top.
        _hits.Sort(static (a, b) => b.Index.CompareTo(a.Index));
    }

    internal List<UiItem> CollectItems() => _ui.CollectItems();

    /// <summary>Whether what the pointer would hit at <paramref name="screenPoint"/> belongs to another root
    /// canvas drawn above <paramref name="canvas"/>'s: an overlay that owns the pointer there, which code
    /// reading the raw pointer must leave alone.</summary>
    public bool IsCoveredAbove(Canvas canvas, Vector2 screenPoint)
    {
        Canvas root = canvas.RootCanvas;
        return RaycastTop(screenPoint, CollectItems()) is { } top
            && !ReferenceEquals(top.Raycaster.SceneObject, root.SceneObject) && top.SortingOrder > root.EffectiveSortingOrder;
    }

    /// <summary>Whether pointer <paramref name="pointerId"/> (-1: the mouse or any finger) is over a hittable user-interface object.</summary>
    public bool IsPointerOverUI(int pointerId = -1) => _module.IsPointerOverUI(pointerId);

    internal void Process()
    {
        if (!Enabled) return;
        try { _module.Process(this); }
        catch (Exception e) { Log.Exception(e, $"{_module.GetType().Name}.Process"); }
    }
}

/// <summary>Turns input into user-interface events; replace <see cref="EventSystem.InputModule"/> to change how.</summary>
public abstract class UiInputModule
{
    /// <summary>Called once per frame in the pointer-events phase.</summary>
    public abstract void Process(EventSystem eventSystem);

    public virtual bool IsPointerOverUI(int pointerId) => false;

    /// <summary>Called when another module takes over.</summary>
    public virtual void Deactivate(EventSystem eventSystem) { }
}
