namespace Bastionfray.Game.Core.Events;

/// <summary>
/// An ordered listener list. Adding appends (duplicates allowed); removing takes out every
/// registration of that listener. The list is copied on change, so a raise that walks
/// <see cref="Listeners"/> sees the listeners registered when it began.
/// </summary>
public class MulticastEvent<TListener> where TListener : Delegate
{
    TListener[] _listeners = [];

    /// <summary>The listeners at this moment, in the order they were added.</summary>
    public IReadOnlyList<TListener> Listeners => _listeners;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new TListener[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public void RemoveListener(TListener listener)
    {
        if (listener is null || Array.IndexOf(_listeners, listener) < 0) return;
        _listeners = Array.FindAll(_listeners, l => !l.Equals(listener));
    }
}

/// <summary>Listeners without arguments.</summary>
public sealed class PlainEvent : MulticastEvent<Action> { }

/// <summary>Listeners taking one integer.</summary>
public sealed class IDEvent : MulticastEvent<Action<int>> { }

/// <summary>Listeners taking two integers.</summary>
public sealed class IDValueEvent : MulticastEvent<Action<int, int>> { }

/// <summary>Listeners taking the raiser's argument array.</summary>
public sealed class GenericEvent : MulticastEvent<Action<EventArg[]>> { }
