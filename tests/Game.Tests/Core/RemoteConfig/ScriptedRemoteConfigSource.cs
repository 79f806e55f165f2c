using Bastionfray.Game.Core.RemoteConfig;

namespace Bastionfray.Game.Tests.Core.RemoteConfig;

/// <summary>An SDK stand-in whose initialisation finishes when the test says so.</summary>
public sealed class ScriptedRemoteConfigSource : IRemoteConfigSource
{
    readonly List<Action> m_Waiting = new();
    readonly Dictionary<Type, object> m_Records = new();
    bool m_Finished;

    /// <summary>Every record is answered with null, as an SDK that returns nothing.</summary>
    public bool AnswerNothing { get; set; }
    public List<string> Segments { get; } = new();
    public int Reads { get; private set; }
    public int Subscribers => m_Waiting.Count;

    public ScriptedRemoteConfigSource With<T>(T record) where T : class
    {
        m_Records[typeof(T)] = record;
        return this;
    }

    public void FinishInit()
    {
        m_Finished = true;
        foreach (Action callback in m_Waiting.ToArray()) callback();
    }

    public void SubscribeOnInitFinished(Action callback)
    {
        m_Waiting.Add(callback);
        if (m_Finished) callback();
    }

    public void UnsubscribeOnInitFinished(Action callback) => m_Waiting.Remove(callback);

    public T? GetItemOrDefault<T>() where T : class, new()
    {
        Reads++;
        if (AnswerNothing) return null;
        return m_Records.TryGetValue(typeof(T), out object? r) ? (T)r : new T();
    }

    public IReadOnlyList<string> GetSegmentationUuids() => Segments;
}
