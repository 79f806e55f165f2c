namespace Bastionfray.Game.Core.Ports.RemoteConfig;

/// <summary>What the remote-configuration reader needs of the maker's SDK.</summary>
public interface IRemoteConfigSource
{
    /// <summary>Calls <paramref name="callback"/> once the SDK has initialised: at once when it already has.</summary>
    void SubscribeOnInitFinished(Action callback);

    void UnsubscribeOnInitFinished(Action callback);

    /// <summary>The remote record of type <typeparamref name="T"/>, a default record when the service has none,
    /// or null when the SDK answers nothing at all.</summary>
    T? GetItemOrDefault<T>() where T : class, new();

    /// <summary>The device's segment identifiers (possibly empty).</summary>
    IReadOnlyList<string> GetSegmentationUuids();
}

/// <summary>The source until the SDK is wired in: initialised at once, no remote values, no segments.</summary>
public sealed class EmptyRemoteConfigSource : IRemoteConfigSource
{
    public void SubscribeOnInitFinished(Action callback) => callback();
    public void UnsubscribeOnInitFinished(Action callback) { }
    public T? GetItemOrDefault<T>() where T : class, new() => new T();
    public IReadOnlyList<string> GetSegmentationUuids() => [];
}
