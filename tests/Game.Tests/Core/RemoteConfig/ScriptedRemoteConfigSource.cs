/*
 * Keeps callbacks, records and segments in memory and answers the loader from them. With and
 * Segments set up the answers, FinishInit releases the waiting callbacks, and Reads and
 * Subscribers let a test see how the source was used.
 */
using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.RemoteConfig;

namespace Bastionfray.Game.Tests.Core.RemoteConfig;

/// <summary>An SDK stand-in whose initialisation finishes when the test says so.</summary>
public sealed class ScriptedRemoteConfigSource : IRemoteConfigSource
{
    readonly List<Action> _waiting = new();
    readonly Dictionary<Type, object> _records = new();
    bool _finished;

    /// <summary>Every record is answered with null, as an SDK that returns nothing.</summary>
    public bool AnswerNothing { get; set; }
    public List<string> Segments { get; } = new();
    public int Reads { get; private set; }
    public int Subscribers => _waiting.Count;

    public ScriptedRemoteConfigSource With<T>(T record) where T : class
    {
        // Records are keyed by their compile-time type, so a second record of one type replaces
        // the first.
        _records[typeof(T)] = record;
        return this;
    }

    public void FinishInit()
    {
        _finished = true;
        // Iterates over a copy, because a callback may unsubscribe itself and so change the list
        // during the loop.
        foreach (Action callback in _waiting.ToArray()) callback();
    }

    public void SubscribeOnInitFinished(Action callback)
    {
        // Added before the immediate call, so a late subscriber that unsubscribes in its callback
        // finds its entry.
        _waiting.Add(callback);
        if (_finished) callback();
    }

    public void UnsubscribeOnInitFinished(Action callback) => _waiting.Remove(callback);

    public T? GetItemOrDefault<T>() where T : class, new()
    {
        // Counted before the null answer, so unanswered requests show up too.
        Reads++;
        if (AnswerNothing) return null;
        return _records.TryGetValue(typeof(T), out object? r) ? (T)r : new T();
    }

    public IReadOnlyList<string> GetSegmentationUuids() => Segments;
}
