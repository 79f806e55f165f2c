using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.KeyValue;

/// <summary>A value that tells its subscribers whenever it is set; one that throws is logged and the rest still hear.</summary>
public sealed class ReactiveValue<T>(T initial)
{
    T _value = initial;
    readonly HandledAction<T> _subscribers = new("Blackboard");

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            _subscribers.Invoke(value);
        }
    }

    public void Subscribe(Action<T> onChanged) => _subscribers.Add(onChanged);

    public void Unsubscribe(Action<T> onChanged) => _subscribers.Remove(onChanged);
}
