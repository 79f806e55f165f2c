using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Shows short notices raised as <see cref="EventName.SpawnFloatingUIText"/> (at the spawn point)
/// and <see cref="EventName.SpawnFloatingUITextAtPosition"/> (at a screen point, inside the safe
/// area), from two rings of five texts each. One text per kind every half second of game time; a
/// notice marked as an announcement (a grant, a forfeit) is never dropped but waits its turn. A new
/// notice at the spawn point pushes the ones still showing up above it, so none covers another.
/// </summary>
public sealed class FloatingTextPanel : Behaviour
{
    public const int POOL_SIZE = 5;
    public const float COOLDOWN = 0.5f;

    public FloatingTextBehavior? FloatingTextBehaviorPrefab;
    public FloatingTextBehavior? FloatingTextAtPositionPrefab;
    public Transform? m_spawnPosition;

    Queue<FloatingTextBehavior> _floatingTextBehaviorPool = new(), _atPositionPool = new();
    float _lastSpawnTimeStamp = float.NegativeInfinity, _lastPositionSpawnTimeStamp = float.NegativeInfinity;
    Canvas? _canvas;
    RectTransform? _rectTransform;
    bool _lookedUp;
    readonly Queue<string> _announcements = new();

    /// <summary>Announcements waiting for their turn.</summary>
    public int PendingAnnouncements => _announcements.Count;

    public const float STACK_GAP = 16f;

    /// <summary>An announcement stays at least this long, however short: a grant or a forfeit is read, not glimpsed.</summary>
    public const float ANNOUNCEMENT_HOLD = 3f;

    protected override void OnEnable()
    {
        generatePool();
        setListeners(true);
    }

    protected override void OnDisable()
    {
        setListeners(false);
        foreach (FloatingTextBehavior text in _floatingTextBehaviorPool.Concat(_atPositionPool))
            if (text is not null && text.IsAlive) Destroy(text.SceneObject);
        _floatingTextBehaviorPool = new Queue<FloatingTextBehavior>();
        _atPositionPool = new Queue<FloatingTextBehavior>();
    }

    public void generatePool()
    {
        _floatingTextBehaviorPool = new Queue<FloatingTextBehavior>();
        _atPositionPool = new Queue<FloatingTextBehavior>();
        Transform parent = m_spawnPosition ?? Transform;
        for (int i = 0; i < POOL_SIZE; i++)
        {
            if (FloatingTextBehaviorPrefab is not null) _floatingTextBehaviorPool.Enqueue(Make(FloatingTextBehaviorPrefab, parent));
            if ((FloatingTextAtPositionPrefab ?? FloatingTextBehaviorPrefab) is { } positioned) _atPositionPool.Enqueue(Make(positioned, parent));
        }
    }

    static FloatingTextBehavior Make(FloatingTextBehavior template, Transform parent)
    {
        FloatingTextBehavior text = SceneObject.Instantiate(template, parent);
        text.SceneObject.SetActive(false);
        return text;
    }

    public void setListeners(bool state)
    {
        if (state)
        {
            OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, SpawnTextEvent);
            OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUITextAtPosition, SpawnTextEventAtPosition);
        }
        else
        {
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUIText, SpawnTextEvent);
            OWKEventManager.StopListeningGeneric(EventName.SpawnFloatingUITextAtPosition, SpawnTextEventAtPosition);
        }
    }

    public static FloatingTextBehavior? getTextFromPool(Queue<FloatingTextBehavior> pool)
    {
        if (pool.Count == 0) return null;
        FloatingTextBehavior text = pool.Dequeue();
        text.SceneObject.SetActive(true);
        pool.Enqueue(text);
        return text;
    }

    public void SpawnTextEvent(EventArg[] args)
    {
        if (args is not { Length: > 0 }) return;
        if (args[0].valueBool) Announce(args[0].valueString);
        else SpawnText(args[0].valueString);
    }

    /// <summary>Shows <paramref name="text"/> as soon as the half-second rule lets it; the same text
    /// waiting already is not queued twice.</summary>
    public void Announce(string text)
    {
        if (string.IsNullOrEmpty(text) || _announcements.Contains(text)) return;
        _announcements.Enqueue(text);
        ShowNextAnnouncement();
    }

    void ShowNextAnnouncement()
    {
        if (_announcements.Count == 0 || Time.GameTime - _lastSpawnTimeStamp < COOLDOWN) return;
        string next = _announcements.Dequeue();
        SpawnText(next, ANNOUNCEMENT_HOLD);
    }

    protected override void Update() => ShowNextAnnouncement();

    public void SpawnTextEventAtPosition(EventArg[] args)
    {
        if (args is not { Length: > 0 }) return;
        Vector3 position = args[0] is EventArgSpec<Vector3> point ? point.value : Vector3.Zero;
        SpawnTextAtPosition(args[0].valueString, position);
    }

    public void SpawnText(string text) => SpawnText(text, FloatingTextBehavior.DURATION);

    void SpawnText(string text, float minimumHold)
    {
        if (Time.GameTime - _lastSpawnTimeStamp < COOLDOWN) return;
        FloatingTextBehavior? item = getTextFromPool(_floatingTextBehaviorPool);
        if (item is null) return;
        _lastSpawnTimeStamp = Time.GameTime;
        item.Transform.Position = (m_spawnPosition ?? Transform).Position;
        item.SpawnText(text, false, minimumHold);
        float top = item.Transform.LocalPosition.Y + item.StackHeight / 2f;
        foreach (FloatingTextBehavior shown in _floatingTextBehaviorPool.Where(t => !ReferenceEquals(t, item) && t.IsShowing).OrderBy(t => t.Transform.LocalPosition.Y))
        {
            float half = shown.StackHeight / 2f, bottom = shown.Transform.LocalPosition.Y - half;
            if (bottom < top + STACK_GAP) shown.Transform.LocalPosition += new Vector3(0f, top + STACK_GAP - bottom, 0f);
            top = shown.Transform.LocalPosition.Y + half;
        }
    }

    public void SpawnTextAtPosition(string text, Vector3 screenPosition)
    {
        if (Time.GameTime - _lastPositionSpawnTimeStamp < COOLDOWN) return;
        FloatingTextBehavior? item = getTextFromPool(_atPositionPool);
        if (item is null) return;
        _lastPositionSpawnTimeStamp = Time.GameTime;
        item.Transform.Position = ScreenToPanelWorldPoint(screenPosition);
        item.SpawnText(text, true);
    }

    /// <summary>The point of the panel's plane under a screen point; the screen point itself when that fails.</summary>
    public Vector3 ScreenToPanelWorldPoint(Vector3 screenPosition)
    {
        if (!_lookedUp)
        {
            _rectTransform = GetComponent<RectTransform>();
            _canvas = GetComponentInParent<Canvas>();
            _lookedUp = true;
        }
        IUiCamera? camera = _canvas is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay } ? _canvas.WorldCamera : null;
        if (_rectTransform is not null && _rectTransform.ScreenPointToWorldPoint(new Vector2(screenPosition.X, screenPosition.Y), camera, out Vector3 world))
            return world;
        return screenPosition;
    }
}
