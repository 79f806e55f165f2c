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

    Queue<FloatingTextBehavior> m_floatingTextBehaviorPool = new(), m_atPositionPool = new();
    float m_lastSpawnTimeStamp = float.NegativeInfinity, m_lastPositionSpawnTimeStamp = float.NegativeInfinity;
    Canvas? m_canvas;
    RectTransform? m_rectTransform;
    bool m_lookedUp;
    readonly Queue<string> m_announcements = new();

    /// <summary>Announcements waiting for their turn.</summary>
    public int PendingAnnouncements => m_announcements.Count;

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
        foreach (FloatingTextBehavior text in m_floatingTextBehaviorPool.Concat(m_atPositionPool))
            if (text is not null && text.IsAlive) Destroy(text.SceneObject);
        m_floatingTextBehaviorPool = new Queue<FloatingTextBehavior>();
        m_atPositionPool = new Queue<FloatingTextBehavior>();
    }

    public void generatePool()
    {
        m_floatingTextBehaviorPool = new Queue<FloatingTextBehavior>();
        m_atPositionPool = new Queue<FloatingTextBehavior>();
        Transform parent = m_spawnPosition ?? Transform;
        for (int i = 0; i < POOL_SIZE; i++)
        {
            if (FloatingTextBehaviorPrefab is not null) m_floatingTextBehaviorPool.Enqueue(Make(FloatingTextBehaviorPrefab, parent));
            if ((FloatingTextAtPositionPrefab ?? FloatingTextBehaviorPrefab) is { } positioned) m_atPositionPool.Enqueue(Make(positioned, parent));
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
        if (string.IsNullOrEmpty(text) || m_announcements.Contains(text)) return;
        m_announcements.Enqueue(text);
        ShowNextAnnouncement();
    }

    void ShowNextAnnouncement()
    {
        if (m_announcements.Count == 0 || Time.GameTime - m_lastSpawnTimeStamp < COOLDOWN) return;
        string next = m_announcements.Dequeue();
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
        if (Time.GameTime - m_lastSpawnTimeStamp < COOLDOWN) return;
        FloatingTextBehavior? item = getTextFromPool(m_floatingTextBehaviorPool);
        if (item is null) return;
        m_lastSpawnTimeStamp = Time.GameTime;
        item.Transform.Position = (m_spawnPosition ?? Transform).Position;
        item.SpawnText(text, false, minimumHold);
        float top = item.Transform.LocalPosition.Y + item.StackHeight / 2f;
        foreach (FloatingTextBehavior shown in m_floatingTextBehaviorPool.Where(t => !ReferenceEquals(t, item) && t.IsShowing).OrderBy(t => t.Transform.LocalPosition.Y))
        {
            float half = shown.StackHeight / 2f, bottom = shown.Transform.LocalPosition.Y - half;
            if (bottom < top + STACK_GAP) shown.Transform.LocalPosition += new Vector3(0f, top + STACK_GAP - bottom, 0f);
            top = shown.Transform.LocalPosition.Y + half;
        }
    }

    public void SpawnTextAtPosition(string text, Vector3 screenPosition)
    {
        if (Time.GameTime - m_lastPositionSpawnTimeStamp < COOLDOWN) return;
        FloatingTextBehavior? item = getTextFromPool(m_atPositionPool);
        if (item is null) return;
        m_lastPositionSpawnTimeStamp = Time.GameTime;
        item.Transform.Position = ScreenToPanelWorldPoint(screenPosition);
        item.SpawnText(text, true);
    }

    /// <summary>The point of the panel's plane under a screen point; the screen point itself when that fails.</summary>
    public Vector3 ScreenToPanelWorldPoint(Vector3 screenPosition)
    {
        if (!m_lookedUp)
        {
            m_rectTransform = GetComponent<RectTransform>();
            m_canvas = GetComponentInParent<Canvas>();
            m_lookedUp = true;
        }
        IUiCamera? camera = m_canvas is { RenderMode: not CanvasRenderMode.ScreenSpaceOverlay } ? m_canvas.WorldCamera : null;
        if (m_rectTransform is not null && m_rectTransform.ScreenPointToWorldPoint(new Vector2(screenPosition.X, screenPosition.Y), camera, out Vector3 world))
            return world;
        return screenPosition;
    }
}
