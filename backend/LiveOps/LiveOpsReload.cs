using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.LiveOps;

/// <summary>The live-ops features of one service scope that run post-login work, each of which reloads when asked.</summary>
internal sealed class LiveOpsReload : ILiveOpsReload
{
    readonly Lock _gate = new();
    readonly List<Func<CancellationToken, Task>> _features = [];

    /// <summary>The scope's one, made on first use.</summary>
    public static LiveOpsReload In(ServiceScope services)
    {
        if (services.TryGet(out ILiveOpsReload? found) && found is LiveOpsReload reload) return reload;
        services.TryAdd<ILiveOpsReload>(new LiveOpsReload());
        return (LiveOpsReload)services.Get<ILiveOpsReload>();
    }

    public void Join(Func<CancellationToken, Task> feature)
    {
        lock (_gate) if (!_features.Contains(feature)) _features.Add(feature);
    }

    public void Leave(Func<CancellationToken, Task> feature)
    {
        lock (_gate) _features.Remove(feature);
    }

    public Task ReloadAsync(CancellationToken cancellationToken)
    {
        Func<CancellationToken, Task>[] features;
        lock (_gate) features = [.. _features];
        return Task.WhenAll(features.Select(f => f(cancellationToken)));
    }
}
