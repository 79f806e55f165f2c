namespace Bastionfray.Game.Core.Events;

/// <summary>A generic event argument that also carries a typed value (a reward batch, an action, a position).</summary>
public class EventArgSpec<T> : EventArg
{
    public T value;

    public EventArgSpec(T value) => this.value = value;
}
