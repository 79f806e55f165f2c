/*
 * Holds one persisted yes/no flag and a cached copy of it, both written under s_sync. Once the
 * cached value is known, reads take it without the lock; until then IsSuppressed loads it from
 * IStoredPreferences, while TryPeekSuppressed only reports that it is unknown. Prime loads the
 * flag ahead of the first reader. Writes go to the store first and to the cache second, so a
 * refused write does not leave the cache ahead of the store.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;

namespace Bastionfray.Backend.Auth;

/// <summary>
/// Keeps the device from logging in by itself after a logout that asked for it, across restarts,
/// until an explicit login. The stored flag has an in-memory copy every automatic path reads.
/// </summary>
public static class NakamaAutoAuthSuppress
{
    public const string PrefsKey = "nakama.suppress_auto_auth";

    static readonly Lock s_sync = new();
    /// <summary>
    /// -1 means not loaded yet, 0 not suppressed and 1 suppressed. Once it has left -1, nothing
    /// sets it back.
    /// </summary>
    static int s_cached = -1;

    /// <summary>
    /// Reads the store even when a value is cached, and replaces that value. A failed read leaves
    /// the cache as it was; if that is still -1, the next IsSuppressed tries the store again.
    /// </summary>
    public static void Prime()
    {
        lock (s_sync)
        {
            try
            {
                Volatile.Write(ref s_cached, ReadPersisted() ? 1 : 0);
            }
            catch (Exception e)
            {
                NakamaLogger.Auth.Warn("Could not load the auto-auth suppress flag (" + e.Message
                    + "); suppression after an explicit logout is not enforced until the flag loads on the main thread.");
            }
        }
    }

    public static bool IsSuppressed
    {
        get
        {
            int cached = Volatile.Read(ref s_cached);
            if (cached != -1) return cached == 1;
            lock (s_sync)
            {
                // Another thread may have filled the cache while this one waited for the lock, so
                // a second look avoids reading the store twice.
                if (s_cached != -1) return s_cached == 1;
                try
                {
                    bool stored = ReadPersisted();
                    Volatile.Write(ref s_cached, stored ? 1 : 0);
                    return stored;
                }
                catch (Exception)
                {
                    // The failure is not cached: this call answers false, and the next one reads
                    // the store again.
                    return false;
                }
            }
        }
    }

    /// <summary>
    /// Touches neither the store nor the lock. When it returns false the flag is unknown and
    /// suppressed is false as well, so check the return value first.
    /// </summary>
    public static bool TryPeekSuppressed(out bool suppressed)
    {
        int cached = Volatile.Read(ref s_cached);
        suppressed = cached == 1;
        return cached != -1;
    }

    public static void SetSuppressed(bool suppressed) => TrySetSuppressed(suppressed, Persist, ReadPersisted);

    public static bool TrySetSuppressed(bool suppressed, Action<bool> persist, Func<bool> readPersisted)
    {
        ArgumentNullException.ThrowIfNull(persist);
        ArgumentNullException.ThrowIfNull(readPersisted);
        lock (s_sync)
        {
            try
            {
                persist(suppressed);
                Volatile.Write(ref s_cached, suppressed ? 1 : 0);
                return true;
            }
            catch (Exception e)
            {
                string remark;
                // A persist that threw may still have changed the store, for instance when SetInt
                // worked and Save failed, so the cache follows what the store reads now.
                if (TryReadPersisted(readPersisted, out bool stored))
                {
                    Volatile.Write(ref s_cached, stored ? 1 : 0);
                    remark = "using the value now held by the persistence store (" + (stored ? "True" : "False") + ")";
                }
                else remark = "keeping the previous cached value";
                NakamaLogger.Auth.Warn("Could not persist the auto-auth suppress flag (" + e.Message + "); " + remark + ".");
                return false;
            }
        }
    }

    public static bool TryReadPersisted(Func<bool> readPersisted, out bool suppressed)
    {
        try
        {
            suppressed = readPersisted();
            return true;
        }
        catch (Exception)
        {
            suppressed = false;
            return false;
        }
    }

    public static bool ReadPersisted() => Preferences().GetInt(PrefsKey, 0) == 1;

    /// <summary>
    /// Clearing deletes the key instead of writing 0; ReadPersisted defaults to 0, so a missing key
    /// reads as not suppressed.
    /// </summary>
    static void Persist(bool suppressed)
    {
        IStoredPreferences prefs = Preferences();
        if (suppressed) prefs.SetInt(PrefsKey, 1);
        else prefs.DeleteKey(PrefsKey);
        prefs.Save();
    }

    static IStoredPreferences Preferences() => DevozoVezarServices.Get<IStoredPreferences>();
}
