using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Core.Events;

/// <summary>
/// The game-wide publish-and-subscribe bus: four channels (plain, one integer, two integers,
/// an argument array), each keyed by <see cref="EventName"/>. A channel never reaches another
/// channel's listeners. Dispatch is synchronous on the main thread; a listener that throws ends
/// that raise (later listeners are skipped), is logged, and never reaches the raiser.
/// The bus object belongs to the current scene and goes with it.
/// </summary>
public sealed class OWKEventManager : Behaviour
{

    Dictionary<EventName, PlainEvent>? _eventDictionary;
    Dictionary<EventName, IDEvent>? _eventIDDictionary;
    Dictionary<EventName, IDValueEvent>? _eventIdValueDictionary;
    Dictionary<EventName, GenericEvent>? _eventGenericDictionary;

    // The bus of the current world.
    static OWKEventManager? Stored
    {
        get => World.Current.Services.Get<OWKEventManager>();
        set => World.Current.Services.Set(value);
    }

    /// <summary>The shared bus: the stored one while alive, else one found among the active scene objects, else a new one.</summary>
    public static OWKEventManager Instance
    {
        get
        {
            if (IsLive(Stored)) return Stored!;
            Stored = SceneObject.FindFirstObjectByType<OWKEventManager>();
            if (Stored is null)
            {
                var holder = new SceneObject("OWKEventManager");
                Stored = holder.AddComponent<OWKEventManager>();
            }
            Stored.Init();
            return Stored;
        }
    }

    static bool IsLive(OWKEventManager? bus) => bus is not null && bus.IsAlive && bus.SceneObject.IsAlive;

    /// <summary>The live bus, or null: stopping must never create one.</summary>
    static OWKEventManager? Existing => IsLive(Stored) ? Stored : null;

    // The channel maps of the shared bus, made with it.
    static Dictionary<EventName, PlainEvent> Plain => Instance._eventDictionary!;
    static Dictionary<EventName, IDEvent> WithId => Instance._eventIDDictionary!;
    static Dictionary<EventName, IDValueEvent> WithIdValue => Instance._eventIdValueDictionary!;
    static Dictionary<EventName, GenericEvent> WithArguments => Instance._eventGenericDictionary!;

    /// <summary>Creates each missing channel map; calling it again changes nothing.</summary>
    public void Init()
    {
        _eventDictionary ??= new Dictionary<EventName, PlainEvent>();
        _eventIDDictionary ??= new Dictionary<EventName, IDEvent>();
        _eventIdValueDictionary ??= new Dictionary<EventName, IDValueEvent>();
        _eventGenericDictionary ??= new Dictionary<EventName, GenericEvent>();
    }

    // ---- plain channel ----------------------------------------------------------------------

    public static void StartListening(EventName eventName, Action listener) =>
        GetOrAdd(Plain, eventName).AddListener(listener);

    public static void StopListening(EventName eventName, Action listener)
    {
        if (Existing?._eventDictionary?.TryGetValue(eventName, out PlainEvent? ev) == true) ev.RemoveListener(listener);
    }

    public static void TriggerEvent(EventName eventName)
    {
        if (!Plain.TryGetValue(eventName, out PlainEvent? ev)) return;
        try
        {
            foreach (Action listener in ev.Listeners) listener();
        }
        catch (Exception e) { Report(eventName, e); }
    }

    // ---- ID channel -------------------------------------------------------------------------

    public static void StartIDListening(EventName eventName, Action<int> listener) =>
        GetOrAdd(WithId, eventName).AddListener(listener);

    public static void StopIDListening(EventName eventName, Action<int> listener)
    {
        if (Existing?._eventIDDictionary?.TryGetValue(eventName, out IDEvent? ev) == true) ev.RemoveListener(listener);
    }

    public static void TriggerEventWithID(EventName eventName, int id)
    {
        if (!WithId.TryGetValue(eventName, out IDEvent? ev)) return;
        try
        {
            foreach (Action<int> listener in ev.Listeners) listener(id);
        }
        catch (Exception e) { Report(eventName, e); }
    }

    // ---- IdValue channel --------------------------------------------------------------------

    public static void StartIdValueListening(EventName eventName, Action<int, int> listener) =>
        GetOrAdd(WithIdValue, eventName).AddListener(listener);

    public static void StopIdValueListening(EventName eventName, Action<int, int> listener)
    {
        if (Existing?._eventIdValueDictionary?.TryGetValue(eventName, out IDValueEvent? ev) == true) ev.RemoveListener(listener);
    }

    public static void TriggerIdValueEvent(EventName eventName, int id, int value)
    {
        if (!WithIdValue.TryGetValue(eventName, out IDValueEvent? ev)) return;
        try
        {
            foreach (Action<int, int> listener in ev.Listeners) listener(id, value);
        }
        catch (Exception e) { Report(eventName, e); }
    }

    // ---- Generic channel --------------------------------------------------------------------

    public static void StartListeningGeneric(EventName eventName, Action<EventArg[]> listener) =>
        GetOrAdd(WithArguments, eventName).AddListener(listener);

    public static void StopListeningGeneric(EventName eventName, Action<EventArg[]> listener)
    {
        if (Existing?._eventGenericDictionary?.TryGetValue(eventName, out GenericEvent? ev) == true) ev.RemoveListener(listener);
    }

    /// <summary>Hands <paramref name="args"/> itself (not a copy) to every listener in turn.</summary>
    public static void TriggerEventGeneric(EventName eventName, EventArg[] args)
    {
        if (!WithArguments.TryGetValue(eventName, out GenericEvent? ev)) return;
        try
        {
            foreach (Action<EventArg[]> listener in ev.Listeners) listener(args);
        }
        catch (Exception e) { Report(eventName, e); }
    }

    // -----------------------------------------------------------------------------------------

    static TEvent GetOrAdd<TEvent>(Dictionary<EventName, TEvent> map, EventName eventName) where TEvent : new()
    {
        if (!map.TryGetValue(eventName, out TEvent? ev))
        {
            ev = new TEvent();
            map[eventName] = ev;
        }
        return ev;
    }

    static void Report(EventName eventName, Exception e) => Log.Error(eventName.ToString() + e.Message);
}
