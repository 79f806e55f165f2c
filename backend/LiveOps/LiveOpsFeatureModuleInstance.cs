using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.LiveOps.PostAuth;

namespace Bastionfray.Backend.LiveOps;

/// <summary>How a live-ops feature names itself in its settings and its log lines.</summary>
/// <param name="Feature">As the player reads it: "Lava Quest".</param>
/// <param name="Module">The package entry: "LavaQuestModule".</param>
/// <param name="SettingsMenuPath">Where the settings are edited, named when they are missing.</param>
/// <param name="SettingsDisplayName">The settings' name, named when they are missing.</param>
public sealed record LiveOpsFeatureNames(string Feature, string Module, string SettingsMenuPath, string SettingsDisplayName);

/// <summary>
/// A live-ops feature bound to the server's feature instances: started by its settings, it keeps the
/// association of its containers to their instances and, after every login, lists the schedule and
/// binds its containers, one run per user.
/// </summary>
public abstract class LiveOpsFeatureModuleInstance<TService, TSettings, TCache> : LiveOpsModuleInstance<TService>
    where TService : class
    where TSettings : class, ILiveOpsFeatureSettings
    where TCache : FeatureInstanceAssociationCacheBase, new()
{
    readonly LiveOpsFeatureNames _names;
    TCache? _associationCache;

    protected LiveOpsFeatureModuleInstance(ServiceScope services, Func<LogCategory> log, LiveOpsFeatureNames names) : base(services, log) => _names = names;

    public TCache? AssociationCache => Volatile.Read(ref _associationCache);

    public void Initialize()
    {
        if (Services.IsRegistered<TService>() || IsPublished)
        {
            Log.Info("Module already initialized, skipping");
            return;
        }
        TSettings? settings = Services.Get<SettingsCache>().Load<TSettings>();
        SettingsLoadGuard.ThrowIfNull(settings, typeof(TSettings), _names.SettingsMenuPath, _names.SettingsDisplayName);
        if (!settings!.Enabled)
        {
            Log.Info("Module disabled via settings, skipping initialization");
            return;
        }
        var associationCache = new TCache();
        Volatile.Write(ref _associationCache, associationCache);
        bool runsAfterLogin = Build(settings, associationCache);
        if (settings.AutoInitializeOnAuth && runsAfterLogin)
        {
            SubscribeToPostAuthentication("Auto Initialize On Auth is enabled but INakamaApiService is not registered; skipping post-authentication subscription.");
            LiveOpsReload.In(Services).Join(ReloadAsync);
        }
        Log.Debug("Module registered");
    }

    /// <summary>Registers the feature's clients and publishes its objects; false when a login would have nothing to bind.</summary>
    protected abstract bool Build(TSettings settings, TCache associationCache);

    /// <summary>Lists the schedule, binds the containers it names and syncs them.</summary>
    protected abstract Task RunAfterAuthenticationAsync(TService service, IFeatureInstanceService? featureInstances, TCache associationCache,
        string userId, Func<bool>? isCurrentUser, CancellationToken cancellationToken);

    protected override void StartAfterAuthentication(string userId, CancellationToken sessionToken) =>
        PostAuthBackgroundRun.Start(Log, userId, sessionToken, InitializeAfterAuthenticationAsync);

    protected override bool BindsToStorage => true;

    /// <summary>The containers the service has bound; reading them acts on a replaced storage.</summary>
    protected abstract int BoundContainers(TService service);

    /// <summary>A run in flight may have bound the previous owner's containers, so this one follows it instead of joining it.</summary>
    protected override Task RunAgainAfterStorageReplacedAsync(string userId, CancellationToken sessionToken, bool waited) =>
        InFlightAfterAuth.RunNext(userId, sessionToken, () =>
        {
            // Containers bound on what the storage holds now stay; a second sync so soon would only be refused.
            if (!waited && Services.TryGet(out TService? service) && BoundContainers(service!) > 0)
            {
                Log.Debug("The synced storage was replaced, but the containers were bound on what it holds now; they stay.");
                return Task.CompletedTask;
            }
            Log.Info("The synced storage holds the account's objects: binding for user " + SecretLogFormat.Describe(userId) + ".");
            return RunAsync(userId, sessionToken);
        });

    protected override void OnShuttingDown()
    {
        LiveOpsReload.In(Services).Leave(ReloadAsync);
        Volatile.Write(ref _associationCache, null);
    }

    /// <summary>The post-login work again for the signed-in account, after the run in flight: what the server holds of it changed.</summary>
    Task ReloadAsync(CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested || SignedInLogin() is not { } login) return Task.CompletedTask;
        Log.Info("The account's states changed on the server: binding for user " + SecretLogFormat.Describe(login.UserId) + " again.");
        return InFlightAfterAuth.RunNext(login.UserId, login.Session, async () =>
        {
            try
            {
                await RunAsync(login.UserId, login.Session).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Warn("Post-auth sync after the account's states changed failed: " + e.GetType().Name + ": " + e.Message);
            }
        });
    }

    /// <summary>Runs the post-login work for <paramref name="userId"/>, or joins the run in flight for the same user.</summary>
    public Task InitializeAfterAuthenticationAsync(string userId, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromException(new ArgumentException("A non-empty user id is required.", nameof(userId)));
        return InFlightAfterAuth.RunOrJoin(userId, cancellationToken, () => RunAsync(userId, cancellationToken));
    }

    Task RunAsync(string userId, CancellationToken cancellationToken)
    {
        if (!Services.TryGet(out TService? service))
        {
            Log.Warn("InitializeAfterAuthenticationAsync skipped: " + typeof(TService).Name + " is not registered (" + _names.Feature + " disabled, "
                + _names.Module + ".Initialize was not run, or " + _names.Module + ".Shutdown was called).");
            return Task.CompletedTask;
        }
        if (AssociationCache is not { } associationCache)
        {
            Log.Warn("InitializeAfterAuthenticationAsync skipped: feature instance association cache is null. Call Initialize first, or re-initialize after Shutdown.");
            return Task.CompletedTask;
        }
        Services.TryGet(out IFeatureInstanceService? featureInstances);
        Func<bool>? isCurrentUser = Services.TryGet(out INakamaApiService? api) ? () => string.Equals(api!.UserId, userId, StringComparison.Ordinal) : null;
        return RunAfterAuthenticationAsync(service!, featureInstances, associationCache, userId, isCurrentUser, cancellationToken);
    }
}
