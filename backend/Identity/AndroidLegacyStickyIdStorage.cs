using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Identity;

/// <summary>Writes nothing: a legacy id counts as persisted because it can be computed again.</summary>
public sealed class AndroidLegacyStickyIdStorage : IStickyIdStorage
{
    readonly AndroidLegacyStickyIdProvider _provider;
    readonly ServiceScope _services;
    string? _loadedId;
    bool _offMainThreadLogged;

    public AndroidLegacyStickyIdStorage(AndroidLegacyStickyIdProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        _provider = provider;
        _services = DevozoVezarServices.Current;
    }

    public bool IsReady => OnMainThread();

    public string? Load()
    {
        if (!OnMainThread()) return null;
        return _loadedId ??= _provider.GetStickyId();
    }

    public bool Save(string stickyId) => OnMainThread();

    public bool Delete()
    {
        _loadedId = null;
        return true;
    }

    bool OnMainThread()
    {
        if (EngineMainThread.IsCurrent(_services)) return true;
        if (!_offMainThreadLogged)
        {
            _offMainThreadLogged = true;
            IdentityLogger.StickyId.Warn("[AndroidLegacyStickyIdStorage] Called off the main thread: the native ids are read on the main thread only, so the store reports not ready.");
        }
        return false;
    }
}
