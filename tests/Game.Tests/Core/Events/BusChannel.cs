/*
 * Hides the differing delegate types and static calls of the event bus behind plain functions held
 * by each instance. A test calls Make to wrap a parameterless body in the channel's delegate type,
 * hands that delegate to Listen, then uses Raise and Stop. The wrappers drop the arguments of a
 * raise, so a body can count or record calls but can't see what was sent.
 */
using Bastionfray.Game.Core.Events;

namespace Bastionfray.Game.Tests.Core.Events;

/// <summary>One of the bus's four channels, driven through the same three calls so tables can cover them all.</summary>
public sealed class BusChannel
{
    public static readonly BusChannel Plain = new("plain",
        body => new Action(body),
        (n, l) => OWKEventManager.StartListening(n, (Action)l),
        (n, l) => OWKEventManager.StopListening(n, (Action)l),
        n => OWKEventManager.TriggerEvent(n));

    public static readonly BusChannel ID = new("ID",
        body => new Action<int>(_ => body()),
        (n, l) => OWKEventManager.StartIDListening(n, (Action<int>)l),
        (n, l) => OWKEventManager.StopIDListening(n, (Action<int>)l),
        n => OWKEventManager.TriggerEventWithID(n, 7));

    /// <summary>
    /// The 7 and 8 just fill the parameters, since the listener ignores them.
    /// </summary>
    public static readonly BusChannel IdValue = new("IdValue",
        body => new Action<int, int>((_, _) => body()),
        (n, l) => OWKEventManager.StartIdValueListening(n, (Action<int, int>)l),
        (n, l) => OWKEventManager.StopIdValueListening(n, (Action<int, int>)l),
        n => OWKEventManager.TriggerIdValueEvent(n, 7, 8));

    public static readonly BusChannel Generic = new("Generic",
        body => new Action<EventArg[]>(_ => body()),
        (n, l) => OWKEventManager.StartListeningGeneric(n, (Action<EventArg[]>)l),
        (n, l) => OWKEventManager.StopListeningGeneric(n, (Action<EventArg[]>)l),
        n => OWKEventManager.TriggerEventGeneric(n, [new EventArg()]));

    /// <summary>
    /// Must stay below the four channels: static fields are initialised in textual order, and
    /// placed above them the array would hold nulls. Tests refer to channels by their index here.
    /// </summary>
    public static readonly BusChannel[] All = [Plain, ID, IdValue, Generic];

    readonly Func<Action, Delegate> _wrap;
    readonly Action<EventName, Delegate> _listen, _stop;
    readonly Action<EventName> _raise;

    /// <summary>
    /// Being private, it keeps other classes from adding channels that the array doesn't list.
    /// </summary>
    BusChannel(string name, Func<Action, Delegate> wrap, Action<EventName, Delegate> listen, Action<EventName, Delegate> stop, Action<EventName> raise)
    {
        Name = name;
        _wrap = wrap;
        _listen = listen;
        _stop = stop;
        _raise = raise;
    }

    public string Name { get; }

    /// <summary>A listener of this channel's type that runs <paramref name="body"/>.</summary>
    public Delegate Make(Action body) => _wrap(body);

    public void Listen(EventName name, Delegate listener) => _listen(name, listener);
    /// <summary>
    /// Pass the delegate that was given to Listen. A second Make call with the same body can yield
    /// a delegate that isn't equal to the first. One made by another channel fails the cast.
    /// </summary>
    public void Stop(EventName name, Delegate listener) => _stop(name, listener);
    public void Raise(EventName name) => _raise(name);

    public override string ToString() => Name;
}
