using System.Numerics;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.UI.Events;

/// <summary>
/// Which objects may still be pressed. While the list is empty nothing is locked. While it holds
/// objects, a press whose hit object is not listed is ignored, and no drag can begin. Presses on a
/// blocked object are ignored too, lock or not. The lists are replaced, never edited, so whoever holds
/// an earlier list keeps it unchanged. Destroyed entries are dropped before every press.
/// </summary>
public sealed class UiInputLock
{
    IReadOnlyList<SceneObject> _allowed = Array.Empty<SceneObject>();
    IReadOnlyList<SceneObject> _blocked = Array.Empty<SceneObject>();

    /// <summary>The objects that may be pressed (empty: no lock). Setting stores a copy.</summary>
    public IReadOnlyList<SceneObject> Allowed
    {
        get => _allowed;
        set => _allowed = value is null ? Array.Empty<SceneObject>() : value.ToArray();
    }

    /// <summary>The objects whose presses are dropped (unless always allowed). Setting stores a copy.</summary>
    public IReadOnlyList<SceneObject> Blocked
    {
        get => _blocked;
        set => _blocked = value is null ? Array.Empty<SceneObject>() : value.ToArray();
    }

    /// <summary>Objects that stay pressable under any lock, with everything below them (debug tools).</summary>
    public HashSet<SceneObject> AlwaysAllowed { get; } = new();

    public bool IsLocked => Prune().Count > 0;

    /// <summary>A press at this screen point, on this object, was ignored because of the lock, so whoever
    /// owns what lies there (perhaps under an overlay) can say why.</summary>
    public event Action<SceneObject, Vector2>? PressRefused;

    internal void RefusePress(SceneObject hit, Vector2 position) => PressRefused?.Invoke(hit, position);

    public void Set(IEnumerable<SceneObject>? objects) => _allowed = objects?.ToArray() ?? Array.Empty<SceneObject>();

    /// <summary>Locks to <paramref name="roots"/> and those of their descendants that are active now;
    /// objects activated later are not added.</summary>
    public void SetWithActiveDescendants(IEnumerable<SceneObject> roots)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject root in roots)
        {
            if (!EngineObject.Exists(root)) continue;
            list.Add(root);
            foreach (Transform t in root.GetComponentsInChildren<Transform>())
                if (!ReferenceEquals(t.SceneObject, root)) list.Add(t.SceneObject);
        }
        _allowed = list.ToArray();
    }

    public void Clear() => _allowed = Array.Empty<SceneObject>();

    IReadOnlyList<SceneObject> Prune()
    {
        foreach (SceneObject so in _allowed)
        {
            if (EngineObject.Exists(so)) continue;
            _allowed = _allowed.Where(EngineObject.Exists).ToArray();
            break;
        }
        return _allowed;
    }

    /// <summary>Whether a press that hit <paramref name="hit"/> (null: no user-interface object) goes through.</summary>
    public bool AllowsPress(SceneObject? hit)
    {
        IReadOnlyList<SceneObject> allowed = Prune();
        if (hit is null || allowed.Count == 0 && _blocked.Count == 0) return true;
        if (IsAlwaysAllowed(hit)) return true;
        if (allowed.Count > 0 && !Lists(allowed, hit)) return false;
        return !Lists(_blocked, hit);
    }

    bool IsAlwaysAllowed(SceneObject hit)
    {
        for (Transform? t = hit.Transform; t is not null; t = t.Parent)
            if (AlwaysAllowed.Contains(t.SceneObject)) return true;
        return false;
    }

    static bool Lists(IReadOnlyList<SceneObject> list, SceneObject hit)
    {
        foreach (SceneObject so in list)
            if (ReferenceEquals(so, hit)) return true;
        return false;
    }

    public bool AllowsDrag() => Prune().Count == 0;

    /// <summary>Whether <paramref name="dragged"/> may begin a drag: always below an always-allowed object, else only without a lock.</summary>
    public bool AllowsDrag(SceneObject? dragged) => AllowsDrag() || dragged is not null && IsAlwaysAllowed(dragged);
}
