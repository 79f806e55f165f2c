using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Core.Ports.Startup;

namespace Bastionfray.Game.Core.UiHelpers;

/// <summary>
/// Answers whether the finger is over the interface, so a touch meant for a button does not also
/// turn the camera, aim the cannon or pick a castle cell. Right after a screen opens or closes it
/// answers yes for four frames (the click lock).
/// </summary>
public sealed class RaycastHandler : Behaviour
{
    [Needs] readonly ServiceRef<IGameRoot> _gameRoot = default;

    const int ClickLockFrames = 4;

    /// <summary>The handler of the current world.</summary>
    public static RaycastHandler? instance => World.Current.Services.Get<RaycastHandler>();

    public UiRaycaster[] m_Raycaster = [];
    public EventSystem? m_EventSystem;
    readonly List<UiRaycastResult> _hits = new();
    Routine? _unlock;
    IGameRoot? _root;
    bool _hasClicked;

    /// <summary>A world's replacement of the pointer position; without one the handler reads the finger (or mouse).</summary>
    public sealed class PointerSource(Func<Vector2> position)
    {
        public Func<Vector2> Position { get; } = position;
    }

    [Needs] readonly ServiceRef<PointerSource> _pointerSource = default;
    [Needs] readonly ServiceRef<RaycastHandler> _registered = default;

    /// <summary>Where the finger (or mouse) is, in screen pixels.</summary>
    Vector2 InputScreenPosition() => (_pointerSource.Value?.Position ?? DefaultInputScreenPosition)();

    static Vector2 DefaultInputScreenPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;

    public bool IsClickLocked => _hasClicked;

    protected override void Start()
    {
        if (_registered.Value is { IsAlive: true } other && !ReferenceEquals(other, this))
        {
            Destroy(this);
            return;
        }
        World.Services.Set(this);
        var expanded = new List<UiRaycaster>();
        foreach (UiRaycaster r in m_Raycaster)
            if (r is not null && r.IsAlive)
                foreach (UiRaycaster found in r.SceneObject.GetComponentsInChildren<UiRaycaster>(includeInactive: true))
                    if (!expanded.Contains(found)) expanded.Add(found);
        m_Raycaster = expanded.ToArray();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_registered.Value, this)) World.Services.Set<RaycastHandler>(null);
    }

    /// <summary>True while the click lock holds, or when any interface element lies under the input position.</summary>
    public bool HasUIHit(bool canReset = false, UiRaycaster? overrideRaycaster = null)
    {
        if (_hasClicked) return true;
        Vector2 position = InputScreenPosition();
        foreach (UiRaycaster r in m_Raycaster)
            if (Hits(r, position, null)) return true;
        return overrideRaycaster is not null && Hits(overrideRaycaster, position, null);
    }

    /// <summary>True while the click lock holds, or when one of the raycasters hits exactly <paramref name="objToCheck"/>.</summary>
    public bool HasUIHitOnSpecificObject(SceneObject objToCheck, bool canReset = false)
    {
        if (_hasClicked) return true;
        Vector2 position = InputScreenPosition();
        foreach (UiRaycaster r in m_Raycaster)
            if (Hits(r, position, objToCheck)) return true;
        return false;
    }

    bool Hits(UiRaycaster raycaster, Vector2 position, SceneObject? only)
    {
        if (raycaster is null || !raycaster.IsAlive) return false;
        _hits.Clear();
        raycaster.Raycast(position, _hits);
        foreach (UiRaycastResult hit in _hits)
            if (only is null || ReferenceEquals(hit.SceneObject, only)) return true;
        return false;
    }

    public void AddRaycaster(UiRaycaster raycaster) => m_Raycaster = [.. m_Raycaster, raycaster];

    public void RemoveRaycaster(UiRaycaster raycaster) =>
        m_Raycaster = m_Raycaster.Where(r => !ReferenceEquals(r, raycaster)).ToArray();

    /// <summary>Starts (or restarts) the four-frame click lock. The wait runs on the game's root object,
    /// so it ends even when this handler's object is inactive.</summary>
    public void SetClick()
    {
        _hasClicked = true;
        _unlock?.Stop();
        _root ??= _gameRoot.Value;
        if (_root is { IsActiveAndEnabled: true } root) _unlock = root.StartRoutine(Unlock());
        else _unlock = IsActiveAndEnabled ? StartRoutine(Unlock()) : null;
    }

    IEnumerator Unlock()
    {
        for (int i = 0; i < ClickLockFrames; i++) yield return null;
        _hasClicked = false;
        _unlock = null;
    }
}
