using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.UI.Events;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>A press and release on the same object (without a drag taking the press over).</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on press for an object that can be dragged, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Called on the selected object when it loses the selection.</summary>
public interface IDeselectHandler { void OnDeselect(); }
/// <summary>Called on an object when it becomes the selected one.</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>Sends events to handlers: on one object, or to the nearest object up the hierarchy that handles them.</summary>
public static class UiEvents
{
    static bool Handles(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;

    /// <summary>Calls <paramref name="call"/> on every active handler of type T on <paramref name="target"/>; true if there was one.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class =>
        Execute<T, Action<T>>(target, call, static (handler, c) => c(handler));

    /// <summary>As <see cref="Execute{T}(SceneObject?, Action{T})"/>, handing <paramref name="state"/> to the call
    /// (a static lambda then allocates nothing).</summary>
    public static bool Execute<T, TState>(SceneObject? target, TState state, Action<T, TState> call) where T : class
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy) return false;
        bool any = false;
        foreach (Component c in target.Components.ToArray())
        {
            if (c is not T handler || !Handles(c)) continue;
            any = true;
            try { call(handler, state); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.Name}'"); }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an active handler of type T.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            if (!so.ActiveInHierarchy) continue;
            foreach (Component c in so.Components)
                if (c is T && Handles(c)) return so;
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="start"/>; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class =>
        ExecuteHierarchy<T, Action<T>>(start, call, static (handler, c) => c(handler));

    public static SceneObject? ExecuteHierarchy<T, TState>(SceneObject? start, TState state, Action<T, TState> call) where T : class
    {
        SceneObject? target = GetHandler<T>(start);
        if (target is not null) Execute(target, state, call);
        return target;
    }
}
