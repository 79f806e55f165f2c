using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Text;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// The built-in legacy device migrator: brings a player whose account was made under the older sticky
/// id over to the current one, once, and keeps the whole state of that transition in the stored
/// preferences. Every marker holds the id itself, as the sticky id lies beside them in the same
/// preferences. A marker found holding the SHA-256 of the id, as earlier versions kept "migrated_to",
/// "transition_armed" and "unlink_abandoned", still counts, and is replaced by the id when read.
/// </summary>
internal sealed class StickyIdDeviceMigrator : IDeviceMigrator
{
    public const string MigratedStickyIdKey = "nakama.sticky_id.migrated_to";
    public const string TransitionArmedKey = "nakama.sticky_id.transition_armed";
    public const string LegacyIdOverrideKey = "nakama.sticky_id.legacy_override";
    public const string UnlinkPendingKey = "nakama.sticky_id.unlink_pending";
    public const string UnlinkPendingUserKey = "nakama.sticky_id.unlink_pending_user";
    public const string UnlinkPendingAttemptsKey = "nakama.sticky_id.unlink_pending_attempts";
    public const int MaxUnlinkAttempts = 5;
    public const string UnlinkAbandonedKey = "nakama.sticky_id.unlink_abandoned";

    readonly IIdentityService _identityService;
    readonly INakamaSettings _settings;

    public StickyIdDeviceMigrator(IIdentityService identityService, INakamaSettings settings)
    {
        _identityService = identityService ?? throw new ArgumentNullException(nameof(identityService));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    static IStoredPreferences Prefs => DevozoVezarServices.Get<IStoredPreferences>();

    string? CurrentDeviceId => _identityService.GetDeviceId(_settings);

    /// <summary>The transition is finished for the current sticky id, or there is nothing to move from.</summary>
    public bool IsMigrationComplete
    {
        get
        {
            if (Holds(MigratedStickyIdKey, CurrentDeviceId)) return true;
            return GetLegacyDeviceId() is null;
        }
    }

    public void SetMigrationComplete(bool complete)
    {
        IStoredPreferences prefs = Prefs;
        if (!complete)
        {
            prefs.DeleteKey(MigratedStickyIdKey);
            prefs.Save();
            return;
        }
        string? current = CurrentDeviceId;
        if (string.IsNullOrEmpty(current))
        {
            NakamaLogger.Auth.Warn("Sticky-id transition: cannot record completion, the current sticky id is not available yet.");
            return;
        }
        prefs.SetString(MigratedStickyIdKey, current);
        prefs.DeleteKey(TransitionArmedKey);
        prefs.Save();
    }

    /// <summary>The debug override, else the legacy sticky id unless it is the current id.</summary>
    public string? GetLegacyDeviceId()
    {
        string forced = ReadOverride();
        if (forced.Length > 0) return forced;
        string? legacy = _identityService.GetLegacyDeviceId(_settings);
        if (string.IsNullOrEmpty(legacy) || string.Equals(legacy, CurrentDeviceId, StringComparison.Ordinal)) return null;
        return legacy;
    }

    public void SetLegacyDeviceId(string? deviceId)
    {
        IStoredPreferences prefs = Prefs;
        if (string.IsNullOrEmpty(deviceId)) prefs.DeleteKey(LegacyIdOverrideKey);
        else prefs.SetString(LegacyIdOverrideKey, deviceId);
        prefs.Save();
    }

    /// <summary>The built-in migrator never merges accounts.</summary>
    public Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken) =>
        Task.FromResult(LegacyMigrationChoice.Abort);

    public void OnMigrationFinished(LegacyMigrationResult result)
    {
        switch (result)
        {
            case LegacyMigrationResult.Migrated or LegacyMigrationResult.AlreadyMigrated:
                SetMigrationComplete(true);
                break;
            case LegacyMigrationResult.Aborted:
                NakamaLogger.Auth.Info("Sticky-id transition declined: the account reached through the legacy sticky id is not provably this player's. "
                    + "Recording the current sticky id as migrated; nothing was merged.");
                SetMigrationComplete(true);
                break;
        }
    }

    /// <param name="hasStoredSession">The keychain held an access or refresh token at start.</param>
    public void NoteLaunch(bool hasStoredSession)
    {
        // An abandoned unlink is never compared; one kept as its hash is read here, once, against the ids it can be.
        foreach (string? id in (ReadOnlySpan<string?>)[ReadOverride(), _identityService.GetLegacyDeviceId(_settings)]) Holds(UnlinkAbandonedKey, id);
        if (ReadOverride().Length > 0 || IsMigrationComplete || GetLegacyDeviceId() is null) return;
        bool armed = Holds(TransitionArmedKey, CurrentDeviceId);
        if (!hasStoredSession)
        {
            if (armed)
            {
                NakamaLogger.Auth.Info("No stored Nakama session, but the sticky-id transition was armed by an earlier launch that had one; "
                    + "keeping it pending so the legacy sticky id is still tried.");
                return;
            }
            SetMigrationComplete(true);
            NakamaLogger.Auth.Info("No stored Nakama session on this install, so there is nothing to recover through the legacy sticky id. "
                + "Recording the current sticky id as migrated; the legacy id is never tried.");
            return;
        }
        if (armed) return;
        IStoredPreferences prefs = Prefs;
        prefs.SetString(TransitionArmedKey, CurrentDeviceId ?? "");
        prefs.Save();
    }

    /// <summary>After a logout the legacy sticky id must not lead back into the account the player just left.</summary>
    public void NoteLogout()
    {
        if (ReadOverride().Length > 0 || IsMigrationComplete || GetLegacyDeviceId() is null) return;
        SetMigrationComplete(true);
        NakamaLogger.Auth.Info("Logout while the sticky-id transition was pending: recording the current sticky id as migrated so the legacy sticky id "
            + "cannot recover the account the player just left.");
    }

    public string? PendingUnlinkLegacyId => PendingUnlink;

    public string? PendingUnlinkUserId => PendingUnlinkUser;

    /// <summary>The legacy id still to be removed from the account of <paramref name="userId"/>; the count starts again.</summary>
    public void NotePendingUnlink(string? legacyDeviceId, string? userId)
    {
        if (string.IsNullOrEmpty(legacyDeviceId)) return;
        IStoredPreferences prefs = Prefs;
        prefs.SetString(UnlinkPendingKey, legacyDeviceId);
        if (string.IsNullOrEmpty(userId)) prefs.DeleteKey(UnlinkPendingUserKey);
        else prefs.SetString(UnlinkPendingUserKey, userId);
        prefs.DeleteKey(UnlinkPendingAttemptsKey);
        prefs.DeleteKey(UnlinkAbandonedKey);
        prefs.Save();
    }

    public void ClearPendingUnlink()
    {
        IStoredPreferences prefs = Prefs;
        DeletePendingUnlink(prefs);
        prefs.Save();
    }

    public int IncrementUnlinkAttempts()
    {
        IStoredPreferences prefs = Prefs;
        int count = prefs.GetInt(UnlinkPendingAttemptsKey) + 1;
        prefs.SetInt(UnlinkPendingAttemptsKey, count);
        prefs.Save();
        return count;
    }

    public void AbandonPendingUnlink()
    {
        string? pending = PendingUnlink;
        ClearPendingUnlink();
        if (pending is null) return;
        IStoredPreferences prefs = Prefs;
        prefs.SetString(UnlinkAbandonedKey, pending);
        prefs.Save();
    }

    public static string ReadOverride() => Prefs.GetString(LegacyIdOverrideKey);

    public static string? PendingUnlink => Read(UnlinkPendingKey);

    public static string? PendingUnlinkUser => Read(UnlinkPendingUserKey);

    /// <summary>The legacy id whose unlink was given up.</summary>
    public static string? AbandonedUnlink => Read(UnlinkAbandonedKey);

    /// <summary>The sticky id a launch with a stored session armed the transition for.</summary>
    public static string? TransitionArmedFor => Read(TransitionArmedKey);

    /// <summary>The sticky id the transition finished for.</summary>
    public static string? MigratedTo => Read(MigratedStickyIdKey);

    /// <summary>Drops the pending unlink when it belonged to the account the server just deleted.</summary>
    public static bool ClearPendingUnlinkForDeletedAccount(string? deletedUserId)
    {
        IStoredPreferences prefs = Prefs;
        if (prefs.GetString(UnlinkPendingKey).Length == 0 || string.IsNullOrEmpty(deletedUserId)) return false;
        string owner = prefs.GetString(UnlinkPendingUserKey);
        if (owner.Length == 0 || !string.Equals(owner, deletedUserId, StringComparison.Ordinal)) return false;
        DeletePendingUnlink(prefs);
        prefs.Save();
        return true;
    }

    static void DeletePendingUnlink(IStoredPreferences prefs)
    {
        prefs.DeleteKey(UnlinkPendingKey);
        prefs.DeleteKey(UnlinkPendingUserKey);
        prefs.DeleteKey(UnlinkPendingAttemptsKey);
    }

    static string? Read(string key) => Prefs.GetString(key) is { Length: > 0 } value ? value : null;

    /// <summary>Whether the marker <paramref name="key"/> names <paramref name="deviceId"/>, by the id itself or by the hash
    /// an earlier version kept, which is then replaced by the id.</summary>
    static bool Holds(string key, string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId)) return false;
        IStoredPreferences prefs = Prefs;
        string stored = prefs.GetString(key);
        if (string.Equals(stored, deviceId, StringComparison.Ordinal)) return true;
        if (!string.Equals(stored, StickyIdHash.Sha256Hex(deviceId), StringComparison.Ordinal)) return false;
        prefs.SetString(key, deviceId);
        prefs.Save();
        return true;
    }
}
