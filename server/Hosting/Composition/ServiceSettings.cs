/*
 * Cuts GameServerOptions into small settings objects and registers each as a singleton. Add lists
 * the slices, and its generic overload wraps each in a factory that reads the options from the
 * container, so GameServerOptions must be registered by the time a slice is first requested.
 */
using Bastionfray.Server.BattlePass;
using Bastionfray.Server.Config;
using Bastionfray.Server.Core;
using Bastionfray.Server.DailyRewards;
using Bastionfray.Server.Gifts;
using Bastionfray.Server.LiveOps;
using Bastionfray.Server.Players;
using Bastionfray.Server.Storage;

namespace Bastionfray.Server.Hosting.Composition;

/// <summary>The slice of <see cref="GameServerOptions"/> each service takes, so that none of them names the options.</summary>
internal static class ServiceSettings
{
    /// <summary>
    /// Called directly by ServerFoundation, which settles the keys while preparing the database,
    /// and so not registered in Add.
    /// </summary>
    public static SigningKeySettings SigningKeys(GameServerOptions options) =>
        new(options.DataFolder, options.SigningKey, options.PreviousSigningKey, options.PreviousSigningKeyGrace, options.Clock);

    public static TokenLifetimes TokenLifetimes(GameServerOptions options) => new(options.AccessTokenLifetime, options.RefreshTokenLifetime);

    public static void Add(IServiceCollection services)
    {
        Add(services, o => TokenLifetimes(o));
        Add(services, o => new LoginSettings(o.ServerKey, o.TrustedProviderKey, o.ProviderAudience));
        Add(services, o => new EmailSettings(o.DataFolder, o.EmailCodeLifetime, o.EmailCodeTries, o.EmailCodeCooldown, o.EmailCodesPerHour, o.EmailCodesPerSourcePerHour));
        Add(services, o => new PresenceSettings(o.PresenceLease, o.PresencePingInterval));
        Add(services, o => new UpdateCheckSettings(o.AndroidUpdateUrl, o.IosUpdateUrl, o.CompetitiveEventsMinVersion));
        // Ordinal comparison makes the public keys case-sensitive. The message limit comes from
        // GameServer, not from the options.
        Add(services, o => new SyncedStorageSettings(o.StorageSyncLockTime, o.PublicReadKeys.ToHashSet(StringComparer.Ordinal), GameServer.MaxMessageBytes));
        Add(services, o => new StorageQuota(o.StorageQuotaObjects, o.StorageQuotaBytes));
        Add(services, o =>
        {
            // A missing or empty key becomes null. Malformed Base64, or two instances sharing an
            // InstanceId, throws when BattlePassSettings is first resolved, not during
            // registration.
            byte[]? key = string.IsNullOrEmpty(o.StoreReceiptKey) ? null : Convert.FromBase64String(o.StoreReceiptKey);
            return new BattlePassSettings(o.BattlePassInstances.ToDictionary(i => i.InstanceId, StringComparer.Ordinal), key);
        });
        Add(services, o => new LiveOpsSettings(o.LiveOpsFolder));
        Add(services, o => new PlayPace(o.ShortestMatch));
        Add(services, o => new GiftsSettings(o.GiftClaimReceipts));
        Add(services, o => new DailyRewardsSettings(o.DailyRewardMinSyncInterval));
    }

    /// <summary>
    /// The slice is computed once, at first use, and then shared, so later changes to the options'
    /// plain values do not reach it.
    /// </summary>
    private static void Add<T>(IServiceCollection services, Func<GameServerOptions, T> slice) where T : class =>
        services.AddSingleton(s => slice(s.GetRequiredService<GameServerOptions>()));
}
