namespace Bastionfray.Sdk.Core;

/// <summary>
/// An ordered list of callbacks where one that throws is logged and handed to crash reporting, and
/// the rest still run. A callback is added once: the same receiver and method count as one.
/// </summary>
public sealed class HandledAction<T>(string tag)
{
    readonly List<Action<T>> m_Actions = [];
    readonly Lock m_Gate = new();

    public string Tag => tag;

    public int Count { get { lock (m_Gate) return m_Actions.Count; } }

    public void Add(Action<T>? action)
    {
        if (action is null) return;
        lock (m_Gate)
            if (!m_Actions.Contains(action)) m_Actions.Add(action);
    }

    public void Remove(Action<T>? action)
    {
        if (action is null) return;
        lock (m_Gate) m_Actions.Remove(action);
    }

    public void Clear()
    {
        lock (m_Gate) m_Actions.Clear();
    }

    public void Invoke(T value)
    {
        Action<T>[] snapshot;
        lock (m_Gate) snapshot = [.. m_Actions];
        foreach (Action<T> action in snapshot)
        {
            try
            {
                action(value);
            }
            catch (Exception e)
            {
                SdkLog.Main.ErrorTag(tag, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception caught: {0}", e));
                DevozoSdk.Current.Core.GetCrashReport(false).LogException(e);
            }
        }
    }
}
