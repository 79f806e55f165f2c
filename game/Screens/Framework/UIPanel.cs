using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// A screen or popup that the screen director stacks. Its lists name, per tutorial id, what may
/// still be pressed, where the hand hint points and what is raised above the tutorial overlay.
/// </summary>
public class UIPanel : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    /// <summary>The objects of one tutorial lock id.</summary>
    [CopyOnClone]
    public sealed class ListOfGameObjects
    {
        public List<SceneObject?> gameObjectsList = [];
    }

    bool _pointerWithinPanel;

    /// <summary>When this panel opens, the panel below stays visible.</summary>
    public bool _isStacking;
    public bool _isFullscreen;
    public List<ListOfGameObjects> _allowedInteratctions = [];
    public List<SceneObject?> _HintPositions = [];
    public List<SceneObject?> _HighlightObjects = [];
    public AudioManager.SoundType OpenPanelSound = AudioManager.SoundType.PanelOpen;

    public bool _isPointerWithinPanel => _pointerWithinPanel;
    public bool IsStacking => _isStacking;
    public bool IsFullscreen => _isFullscreen;

    public virtual void OnPointerEnter(PointerEventData eventData) => _pointerWithinPanel = true;
    public virtual void OnPointerExit(PointerEventData eventData) => _pointerWithinPanel = false;
    public virtual void OnPointerDown(PointerEventData eventData) => _pointerWithinPanel = true;

    /// <summary>The panel is the top again because the one above it closed.</summary>
    public virtual void OnPanelFocus() { }
    public virtual void ScreenSubmit() { }
    public virtual void ScreenCancel() { }
    public virtual void ResetUI() { }

    public virtual SceneObject? GetHighlightObject(int id) => id >= 0 && id < _HighlightObjects.Count ? _HighlightObjects[id] : null;

    public virtual SceneObject? GetHintPosition(int id) => id >= 0 && id < _HintPositions.Count ? _HintPositions[id] : null;

    /// <summary>The objects of lock entry <paramref name="id"/> and their descendants that are active
    /// now, in hierarchy order; an id outside the entries logs an error and gives an empty list.</summary>
    public virtual List<SceneObject> GetAllowedInteractions(int id)
    {
        var list = new List<SceneObject>();
        if (id < 0 || id >= _allowedInteratctions.Count)
        {
            Log.Error($"GetAllowedInteractions: Invalid id {id}. " + $"Panel={SceneObject.Name}, Count={_allowedInteratctions.Count}");
            return list;
        }
        foreach (SceneObject? root in _allowedInteratctions[id].gameObjectsList)
            if (root is not null && root.IsAlive) AddActive(root, list);
        return list;
    }

    /// <summary>The first object named <paramref name="objectName"/> below <paramref name="root"/>, depth first, hidden ones included.</summary>
    public static SceneObject? FindDescendant(SceneObject root, string objectName)
    {
        foreach (Transform child in root.Transform)
        {
            if (child.SceneObject.Name == objectName) return child.SceneObject;
            if (FindDescendant(child.SceneObject, objectName) is { } found) return found;
        }
        return null;
    }

    /// <summary>Click listeners are not copied with a template: each copy connects its buttons, found by name, when it wakes up.</summary>
    protected void WireButton(string objectName, Action handler) =>
        FindDescendant(SceneObject, objectName)?.GetComponent<Button>()?.OnClick.AddListener(handler);

    static void AddActive(SceneObject so, List<SceneObject> list)
    {
        if (!so.ActiveInHierarchy) return;
        list.Add(so);
        foreach (Transform child in so.Transform) AddActive(child.SceneObject, list);
    }
}
