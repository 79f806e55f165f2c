using Bastionfray.Sdk.Core;

namespace Bastionfray.Sdk.KeyValue;

/// <summary>A value that tells its subscribers whenever it is set; one that throws is logged and the rest still hear.</summary>
public sealed class ReactiveValue<T>(T initial)
{
    T m_Value = initial;
    readonly HandledAction<T> m_Subscribers = new("Blackboard");

    public T Value
    {
        get => m_Value;
        set
        {
            m_Value = value;
            m_Subscribers.Invoke(value);
        }
    }

    public void Subscribe(Action<T> onChanged) => m_Subscribers.Add(onChanged);

    public void Unsubscribe(Action<T> onChanged) => m_Subscribers.Remove(onChanged);
}
