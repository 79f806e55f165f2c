using Bastionfray.Game.Core.Ports.RemoteConfig;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.RemoteConfig;
using Bastionfray.Sdk.Facade;
using Bastionfray.Sdk.RemoteConfig;

namespace Bastionfray.Game.Meta.Startup.Services;

/// <summary>The start-up's view of the maker's SDK. A callback unsubscribes as the same callback it subscribed with.</summary>
public sealed class DevozoMakerSdk : IMakerSdk
{
    readonly Dictionary<Action<SdkInitResult>, Action<DevozoVezarInitCallbackResult>> _wrapped = [];

    public void SubscribeOnInitFinishedEvent(Action<SdkInitResult> callback)
    {
        if (!_wrapped.TryGetValue(callback, out Action<DevozoVezarInitCallbackResult>? wrapped))
            _wrapped[callback] = wrapped = result => callback(new SdkInitResult(result.AnalyticsConsentGranted));
        DevozoVezar.SubscribeOnInitFinishedEvent(wrapped);
    }

    public void UnSubscribeOnInitFinishedEvent(Action<SdkInitResult> callback)
    {
        if (_wrapped.Remove(callback, out Action<DevozoVezarInitCallbackResult>? wrapped)) DevozoVezar.UnSubscribeOnInitFinishedEvent(wrapped);
    }
}

/// <summary>The remote-configuration reader's view of the maker's SDK.</summary>
public sealed class DevozoRemoteConfigSource : IRemoteConfigSource
{
    readonly Dictionary<Action, Action<DevozoVezarInitCallbackResult>> _wrapped = [];

    public void SubscribeOnInitFinished(Action callback)
    {
        if (!_wrapped.TryGetValue(callback, out Action<DevozoVezarInitCallbackResult>? wrapped))
            _wrapped[callback] = wrapped = _ => callback();
        DevozoVezar.SubscribeOnInitFinishedEvent(wrapped);
    }

    public void UnsubscribeOnInitFinished(Action callback)
    {
        if (_wrapped.Remove(callback, out Action<DevozoVezarInitCallbackResult>? wrapped)) DevozoVezar.UnSubscribeOnInitFinishedEvent(wrapped);
    }

    public T? GetItemOrDefault<T>() where T : class, new() => DevozoVezar.GetItemOrDefault<T>();

    public IReadOnlyList<string> GetSegmentationUuids() => Dravelle.GetSegmentationUuidsAsList();
}
