using System.Runtime.CompilerServices;

namespace Bastionfray.Backend.Core.Tracking;

/// <summary>
/// The analytics trackers a live-ops feature notifies of its events. A tracker that throws is
/// logged and never keeps the feature or the other trackers from their work.
/// </summary>
public abstract class TrackerRegistryBase<T> where T : class
{
    readonly Lock _gate = new();
    readonly HashSet<T> _trackers = new(ReferenceEqualityComparer.Instance);

    /// <summary>Each registry logs on its feature's own category.</summary>
    protected abstract void LogWarning(string message);

    /// <summary>False for the failures that leave the process unable to go on.</summary>
    protected virtual bool ShouldCatch(Exception? exception) =>
        exception is not (OutOfMemoryException or StackOverflowException);

    public void Register(T tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        lock (_gate)
        {
            if (!_trackers.Add(tracker))
                LogWarning(GetType().Name + ": tracker '" + tracker.GetType().FullName + "' already registered; ignoring duplicate.");
        }
    }

    /// <summary>Calls <paramref name="action"/> on a snapshot of the trackers, outside the gate, one after the other.</summary>
    protected void Dispatch(Action<T> action, [CallerMemberName] string methodName = "")
    {
        T[] snapshot;
        lock (_gate) snapshot = [.. _trackers];
        foreach (T tracker in snapshot)
        {
            try
            {
                action(tracker);
            }
            catch (Exception failure) when (ShouldCatch(failure))
            {
                LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "{0} failed on {1}: {2}", tracker.GetType().FullName, methodName, failure));
            }
        }
    }

    sealed class ReferenceEqualityComparer : IEqualityComparer<T>
    {
        public static readonly ReferenceEqualityComparer Instance = new();
        public bool Equals(T? x, T? y) => ReferenceEquals(x, y);
        public int GetHashCode(T obj) => RuntimeHelpers.GetHashCode(obj);
    }
}
