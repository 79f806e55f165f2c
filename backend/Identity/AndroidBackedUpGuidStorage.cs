using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Identity;

/// <summary>
/// Keeps the sticky id under "identity.stickyid" in the platform's stored preferences, read and
/// written on the main thread only. A save counts as persisted once the preferences were written out.
/// </summary>
public sealed class AndroidBackedUpGuidStorage : IStickyIdStorage
{
    const string Tag = "[AndroidBackedUpGuidStorage] ";
    public const string StickyIdKey = "identity.stickyid";

    readonly ServiceScope _services;
    string? _cachedId;
    bool _unavailableLogged;
    bool _offMainThreadLogged;

    public AndroidBackedUpGuidStorage()
        : this(DevozoVezarServices.Current)
    {
    }

    internal AndroidBackedUpGuidStorage(ServiceScope services) => _services = services;

    public bool IsReady => OnMainThread() && GetPrefs() is not null;

    public string? Load()
    {
        if (_cachedId is not null) return _cachedId;
        if (!OnMainThread() || GetPrefs() is not { } prefs) return null;
        string stored = prefs.GetString(StickyIdKey, "");
        if (string.IsNullOrWhiteSpace(stored)) return null;
        IdentityLogger.StickyId.Debug(Tag + "Sticky id present in stored preferences (restored or local).");
        return _cachedId = stored;
    }

    public bool Save(string stickyId)
    {
        if (!OnMainThread()) return false;
        if (GetPrefs() is not { } prefs)
        {
            IdentityLogger.StickyId.Error(Tag + "Sticky id NOT saved: stored preferences unavailable.");
            return false;
        }
        prefs.SetString(StickyIdKey, stickyId);
        if (!TryWrite(prefs, "saved"))
        {
            // Left in memory, the unwritten id would read back as stored and never be written again.
            prefs.DeleteKey(StickyIdKey);
            return false;
        }
        _cachedId = stickyId;
        IdentityLogger.StickyId.Info(Tag + "Sticky id saved to stored preferences.");
        return true;
    }

    public bool Delete()
    {
        if (!OnMainThread()) return false;
        _cachedId = null;
        if (GetPrefs() is not { } prefs)
        {
            IdentityLogger.StickyId.Error(Tag + "Sticky id NOT deleted: stored preferences unavailable.");
            return false;
        }
        prefs.DeleteKey(StickyIdKey);
        return TryWrite(prefs, "deleted");
    }

    static bool TryWrite(IStoredPreferences prefs, string what)
    {
        try
        {
            prefs.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IdentityLogger.StickyId.Error(Tag + "Sticky id NOT " + what + ": the stored preferences could not be written (" + e.Message + ").");
            return false;
        }
    }

    bool OnMainThread()
    {
        if (EngineMainThread.IsCurrent(_services)) return true;
        if (!_offMainThreadLogged)
        {
            _offMainThreadLogged = true;
            IdentityLogger.StickyId.Warn(Tag + "Called off the main thread: the stored preferences are read on the main thread only, so the store reports not ready.");
        }
        return false;
    }

    IStoredPreferences? GetPrefs()
    {
        if (_services.TryGet(out IStoredPreferences? prefs) && prefs is not null)
        {
            if (_unavailableLogged)
            {
                _unavailableLogged = false;
                IdentityLogger.StickyId.Info(Tag + "Stored preferences available now.");
            }
            return prefs;
        }
        if (!_unavailableLogged)
        {
            _unavailableLogged = true;
            IdentityLogger.StickyId.Warn(Tag + "Stored preferences unavailable: none registered yet.");
        }
        return null;
    }
}
