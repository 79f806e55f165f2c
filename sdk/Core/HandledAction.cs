namespace Bastionfray.Sdk.Core;

/// <summary>
/// An ordered list of callbacks where one that throws is logged and handed to crash reporting, and
/// the rest still run. A callback is added once: the same receiver and method count as one.
/// </summary>
public sealed class HandledAction<T>(string tag)
{
    readonly List<Action<T>> _actions = [];
    readonly Lock _gate = new();

    public string Tag => tag;

    public int Count { get { lock (_gate) return _actions.Count; } }

    public void Add(Action<T>? action)
    {
        if (action is null) return;
        lock (_gate)
            if (!_actions.Contains(action)) _actions.Add(action);
    }

    public void Remove(Action<T>? action)
    {
        if (action is null) return;
        lock (_gate) _actions.Remove(action);
    }

    public void Clear()
    {
        lock (_gate) _actions.Clear();
    }

    public void Invoke(T value)
    {
        Action<T>[] snapshot;
        lock (_gate) snapshot = [.. _actions];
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
