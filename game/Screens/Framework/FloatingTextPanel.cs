using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Rewards;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>
/// Shows short notices raised as <see cref="EventName.SpawnFloatingUIText"/> (at the spawn point)
/// and <see cref="EventName.SpawnFloatingUITextAtPosition"/> (at a screen point, inside the safe
/// area), from two rings of five texts each. One text per kind every half second of game time; a
/// new notice at the spawn point pushes the ones still showing up above it, so none covers another.
/// A notice about the player's progress (a grant, a forfeit, a restored or set-aside save) is never
/// dropped: one at a time, in the order raised, it shows on the main menu while nothing covers it (a
/// card, a popup, another screen, a match) and stays until the player taps, once it has been up long
/// enough to read (a tap on the notice goes no further; one elsewhere goes on to what it hit as well);
/// a cover that comes while it shows takes it down, and it shows again once the cover has gone. The gains
/// a notice tells of reach their counters when it first shows (<see cref="NoticeGains"/>).
/// </summary>
public sealed class FloatingTextPanel : Behaviour
{
    [Needs] readonly ServiceRef<UIDirector> _director = default;
    [Needs] readonly WorldState<NoticeGains> _gains = default;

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
    readonly List<string> _announcements = new();
    FloatingTextBehavior? _notice;
    string? _shownNotice;
    float _shownAt;
    bool _tappable;
    readonly HashSet<string> _logged = new();
    readonly Dictionary<string, Action> _whenSeen = new();

    /// <summary>Announcements waiting for their turn.</summary>
    public int PendingAnnouncements => _announcements.Count;

    /// <summary>The announcement on screen, until the player taps it away; null while none shows.</summary>
    public string? ShownAnnouncement => _notice is { IsHeld: true } ? _shownNotice : null;

    public const float STACK_GAP = 16f;

    public const string TapPhrase = "TapToContinue";

    /// <summary>An announcement is up at least this long before a tap takes it away: a grant or a forfeit is read, not glimpsed.</summary>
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
        // One that showed goes back to the front: it was not taken away by the player.
        if (_shownNotice is not null && _notice is { IsHeld: true }) _announcements.Insert(0, _shownNotice);
        if (_notice is not null && _notice.IsAlive) Destroy(_notice.SceneObject);
        (_notice, _shownNotice) = (null, null);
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
        // Apart from the ring, so that no short notice ever takes its place.
        if (FloatingTextBehaviorPrefab is not null) _notice = Make(FloatingTextBehaviorPrefab, parent);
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
        if (args[0].valueBool) Announce(args[0].valueString, (args[0] as EventArgSpec<Action?>)?.value);
        else SpawnText(args[0].valueString);
    }

    /// <summary>Queues a notice about the player's progress, <paramref name="seen"/> called once the player taps it away;
    /// the same text waiting or showing already is not queued twice.</summary>
    public void Announce(string text, Action? seen = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (seen is not null) _whenSeen[text] = _whenSeen.TryGetValue(text, out Action? before) ? before + seen : seen;
        if (_announcements.Contains(text)) return;
        if (text == _shownNotice && _notice is { IsHeld: true })
        {
            // Said already: what it tells of now goes to the counters with it.
            _gains.Value.Shown(NoticeToken.ForNotice(text));
            return;
        }
        _announcements.Add(text);
        UpdateAnnouncement();
    }

    protected override void Update() => UpdateAnnouncement();

    /// <summary>Takes every announcement away, shown or waiting, without calling what their taps would: they tell of a
    /// save no longer played, which keeps those it must for when it is played again.</summary>
    public void DropAnnouncements()
    {
        if (_announcements.Count > 0 || _shownNotice is not null)
            Log.Info($"Notices of the save set aside are not shown over the one played now ({_announcements.Count + (_shownNotice is null ? 0 : 1)}).");
        _announcements.Clear();
        _whenSeen.Clear();
        if (_notice is { IsHeld: true }) _notice.HideNow();
        _shownNotice = null;
    }

    void UpdateAnnouncement()
    {
        if (_notice is null) return;
        bool covered = _director.Value is { CoversNotices: true };
        if (_notice.IsHeld)
        {
            if (covered)
            {
                _notice.HideNow();
                _announcements.Insert(0, _shownNotice!);
                _shownNotice = null;
            }
            else if (Time.UnscaledTime - _shownAt >= FloatingTextBehavior.HoldSeconds(_shownNotice!, ANNOUNCEMENT_HOLD))
            {
                if (!_tappable)
                {
                    // Read by now: from here a tap takes it away, and the notice says so.
                    _tappable = true;
                    _notice.SetText(_shownNotice + "\n<size=70%>" + LocaHelper.GetPhrase(TapPhrase) + "</size>");
                }
                else if (Input.GetMouseButtonDown(MouseButton.Left))
                {
                    _notice.Dismiss();
                    Log.Debug("Notice taken away by a tap: " + _shownNotice);
                    if (_whenSeen.Remove(_shownNotice!, out Action? seen)) seen();
                }
            }
            return;
        }
        // The one before fades out first.
        if (covered || _announcements.Count == 0 || _notice.IsShowing) return;
        _shownNotice = _announcements[0];
        _announcements.RemoveAt(0);
        _shownAt = Time.UnscaledTime;
        _tappable = false;
        _notice.Transform.Position = (m_spawnPosition ?? Transform).Position;
        _notice.Hold(_shownNotice);
        StackAbove(_notice);
        _gains.Value.Shown(NoticeToken.ForNotice(_shownNotice));
        // Once a run: shown again after a cover, it is the same notice.
        if (_logged.Add(_shownNotice)) Log.Info("Notice shown: " + _shownNotice);
    }

    public void SpawnTextEventAtPosition(EventArg[] args)
    {
        if (args is not { Length: > 0 }) return;
        Vector3 position = args[0] is EventArgSpec<Vector3> point ? point.value : Vector3.Zero;
        SpawnTextAtPosition(args[0].valueString, position);
    }

    public void SpawnText(string text)
    {
        if (Time.GameTime - _lastSpawnTimeStamp < COOLDOWN) return;
        FloatingTextBehavior? item = getTextFromPool(_floatingTextBehaviorPool);
        if (item is null) return;
        _lastSpawnTimeStamp = Time.GameTime;
        item.Transform.Position = (m_spawnPosition ?? Transform).Position;
        item.SpawnText(text, false);
        StackAbove(item);
    }

    // The notices still showing at the spawn point move up above the new one, in the order they stand.
    void StackAbove(FloatingTextBehavior item)
    {
        float top = item.Transform.LocalPosition.Y + item.StackHeight / 2f;
        IEnumerable<FloatingTextBehavior> others = _notice is null ? _floatingTextBehaviorPool : _floatingTextBehaviorPool.Append(_notice);
        foreach (FloatingTextBehavior shown in others.Where(t => !ReferenceEquals(t, item) && t.IsShowing).OrderBy(t => t.Transform.LocalPosition.Y))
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
