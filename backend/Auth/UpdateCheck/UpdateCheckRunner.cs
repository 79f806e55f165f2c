/*
 * Decides whether a start-up may go on to login, from a stored answer or a live server call.
 * CheckBeforeLoginAsync picks the source, and both sources end in the same split. A Force answer
 * starts the resolver in the background and blocks at once, while any other action waits for the
 * resolver in ResolveAsync and blocks only on Block. A missing resolver, client or supported
 * platform, or a failed call with nothing stored, gives null. The forced-update fields, guarded by
 * one lock, keep a single wall current until it ends or Reset drops it.
 */
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Config;

namespace Bastionfray.Backend.Auth.UpdateCheck;

/// <summary>
/// Asks the server, before the device logs in, whether this application version may run, and keeps
/// the answer per version. A null result means proceed; a blocking one is the <c>UpdateRequired</c>
/// result of the start-up. A Force answer blocks whatever the resolver says; its update wall runs in
/// the background while the start-up ends.
/// </summary>
public sealed class UpdateCheckRunner
{
    readonly INakamaServer _server;
    readonly IStoredPreferences _preferences;
    readonly Func<string> _applicationVersion;
    readonly RuntimePlatform _runtimePlatform;
    readonly Func<string?> _currentUserId;
    readonly TimeProvider _clock;

    /// <summary>
    /// Guards the three fields below. It is held only for short state changes, never while a
    /// resolver runs.
    /// </summary>
    readonly object _forcedUpdateResolverLock = new();
    bool _isForcedUpdateResolverRunning;
    /// <summary>
    /// Identifies the current wall. Each start and each reset raises it, so a wall that ends late
    /// can tell that the state is no longer its own. Example: a wall starts as 1, Reset makes it 2,
    /// the next wall is 3; when wall 1 ends, 1 differs from 3 and the newer state stays.
    /// </summary>
    int _forcedUpdateResolverGeneration;
    /// <summary>
    /// Null while no wall is running.
    /// </summary>
    string? _forcedUpdateResolverUrl;

    /// <summary>
    /// The version and the user id come as delegates, so they are read at each check or result and
    /// not fixed at construction.
    /// </summary>
    public UpdateCheckRunner(INakamaServer server, IStoredPreferences preferences, Func<string> applicationVersion, RuntimePlatform runtimePlatform,
        Func<string?> currentUserId, TimeProvider? clock = null)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _applicationVersion = applicationVersion ?? throw new ArgumentNullException(nameof(applicationVersion));
        _runtimePlatform = runtimePlatform;
        _currentUserId = currentUserId ?? throw new ArgumentNullException(nameof(currentUserId));
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>The start-up's update step: skipped without a resolver; a fresh stored answer decides
    /// without a network call; otherwise the live check.</summary>
    public async Task<NakamaInitEventArgs?> CheckBeforeLoginAsync(INakamaSettings settings, CancellationToken cancellationToken)
    {
        IUpdateCheckResolver? resolver = UpdateCheckResolverProvider.Get(settings);
        if (resolver is null) return null;
        // The setting is tested first, so the store is not read when it is off. A stale entry
        // falls through to the live check, where it can still serve if the call fails.
        if (settings.UpdateCheckOncePerVersion
            && TryReadUpdateCheckCacheEntry(_applicationVersion()) is { } entry && entry.IsFresh(settings.UpdateCheckCacheTtlMinutes))
        {
            NakamaLogger.Auth.Info("Using cached update check (age " + entry.AgeMinutes.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)
                + " min, action=" + entry.Action + ").");
            return await ConsumeCachedUpdateCheckAsync(resolver, settings, entry, cancellationToken).ConfigureAwait(false);
        }
        return await RunUpdateCheckAsync(resolver, settings, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Does not look at the stored answer first; the store is only the fallback for a failed call.
    /// Cancellation reaches the caller as an exception, not as a null result.
    /// </summary>
    public async Task<NakamaInitEventArgs?> RunUpdateCheckAsync(IUpdateCheckResolver resolver, INakamaSettings settings, CancellationToken cancellationToken)
    {
        // Read once, so the request, the fallback lookup and the stored entry all concern the same
        // version.
        string version = _applicationVersion();
        bool oncePerVersion = settings.UpdateCheckOncePerVersion;
        MobilePlatform platform;
        // An override wins before the conversion is tried, so the real platform need not be a
        // supported one.
        if (NakamaUpdateCheckTestOverrides.Platform is { } overridden) platform = overridden;
        else
        {
            try
            {
                platform = MobilePlatformExtensions.FromRuntimePlatform(_runtimePlatform);
            }
            catch (ArgumentOutOfRangeException)
            {
                NakamaLogger.Auth.InfoFormat("Update check skipped: platform '{0}' is not supported.", _runtimePlatform);
                return null;
            }
        }
        if (!_server.TryGetClient(out IUpdateCheckClient? client) || client is null)
        {
            NakamaLogger.Auth.Warn("UpdateCheckResolver registered but no IUpdateCheckClient is available; skipping update check.");
            return null;
        }

        UpdateCheckResponse? response;
        // A cancelled call, or any error seen once the caller's token is cancelled, passes the
        // filter below and leaves this method without touching the store.
        try
        {
            response = await client.UpdateCheck(platform, version, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (!GrpcCallCancellation.IsCancellation(e) && !cancellationToken.IsCancellationRequested)
        {
            NakamaLogger.Auth.Exception(e, "Update check call failed; falling back to cache if available.");
            // IsFresh is not asked here, unlike in CheckBeforeLoginAsync, so an entry that was too
            // old to spare the call can still decide after the call failed. Without an entry the
            // start-up proceeds.
            if (!oncePerVersion || TryReadUpdateCheckCacheEntry(version) is not { } entry) return null;
            NakamaLogger.Auth.InfoFormat("Replaying cached update check (age {0:F1} min, action={1}) after RPC failure.", entry.AgeMinutes, entry.Action);
            // The resolver gets a token that cannot be cancelled, so on this path a caller that
            // cancels still waits for its answer.
            return await ConsumeCachedUpdateCheckAsync(resolver, settings, entry, CancellationToken.None).ConfigureAwait(false);
        }

        // A null response counts as None. Both clear the stored answer, so an earlier Force is not
        // replayed after the server has withdrawn it.
        if (response is null || response.Action == UpdateCheckAction.None)
        {
            UpdateCheckCache.ClearUpdateCheckCache(_preferences);
            return null;
        }
        // Stored before the resolver runs, so the answer is kept even if the resolver throws. The
        // entry holds the server's action and not the resolver's decision, so a replay asks the
        // resolver again.
        if (oncePerVersion)
            UpdateCheckCache.PersistUpdateCheckCache(_preferences, version, response.Action, response.UpdateUrl, settings.UpdateCheckCacheTtlMinutes, _clock);
        // The resolver is not awaited here. The URL in the result is the one
        // StartForcedUpdateResolver returns, which may belong to a wall that was already running.
        if (response.Action == UpdateCheckAction.Force)
            return BuildUpdateRequiredArgs(settings, UpdateCheckAction.Force, StartForcedUpdateResolver(resolver, response));
        return await ResolveAsync(resolver, settings, response, response.UpdateUrl, "Update check resolver threw; proceeding to auth.", cancellationToken)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// Rebuilds a response from the entry and treats it like a live one. Nothing is written back,
    /// so a replay does not renew the entry's age.
    /// </summary>
    public Task<NakamaInitEventArgs?> ConsumeCachedUpdateCheckAsync(IUpdateCheckResolver resolver, INakamaSettings settings, UpdateCheckCacheEntry entry,
        CancellationToken cancellationToken)
    {
        var response = new UpdateCheckResponse { UpdateUrl = entry.UpdateUrl, Action = entry.Action };
        if (response.Action == UpdateCheckAction.Force)
            return Task.FromResult<NakamaInitEventArgs?>(BuildUpdateRequiredArgs(settings, UpdateCheckAction.Force, StartForcedUpdateResolver(resolver, response)));
        return ResolveAsync(resolver, settings, response, entry.UpdateUrl, "Update check resolver threw on cached response; treating as Proceed.", cancellationToken);
    }

    async Task<NakamaInitEventArgs?> ResolveAsync(IUpdateCheckResolver resolver, INakamaSettings settings, UpdateCheckResponse response, string url,
        string failureMessage, CancellationToken cancellationToken)
    {
        UpdateCheckResolution resolution;
        // Cancellation goes on to the caller. Any other failure gives null, so a broken resolver
        // cannot hold up a start-up whose answer was not Force.
        try
        {
            resolution = await resolver.Resolve(response, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            NakamaLogger.Auth.Exception(e, failureMessage);
            return null;
        }
        return resolution == UpdateCheckResolution.Block ? BuildUpdateRequiredArgs(settings, response.Action, url) : null;
    }

    /// <summary>
    /// The URL goes into the result unchanged, and also into the message unless it is null or
    /// empty.
    /// </summary>
    public NakamaInitEventArgs BuildUpdateRequiredArgs(INakamaSettings settings, UpdateCheckAction action, string? updateUrl)
    {
        string message = action == UpdateCheckAction.Force ? "Forced update required by server" : "Update required (resolver returned Block)";
        if (!string.IsNullOrEmpty(updateUrl)) message += ". Update URL: " + updateUrl;
        return new NakamaInitEventArgs(NakamaInitResult.UpdateRequired, settings.Environment, _currentUserId(), message, updateUrl);
    }

    /// <summary>Shows the wall of a Force answer unless one is on screen already; gives the URL of the wall on screen.</summary>
    public string StartForcedUpdateResolver(IUpdateCheckResolver resolver, UpdateCheckResponse response)
    {
        // The choice is made under the lock, but logging and the resolver's start come after it is
        // released, because the resolver's code runs on this thread until its first incomplete
        // await.
        bool alreadyRunning;
        bool urlDiffers = false;
        int generation = 0;
        string url;
        lock (_forcedUpdateResolverLock)
        {
            alreadyRunning = _isForcedUpdateResolverRunning;
            if (alreadyRunning)
            {
                url = _forcedUpdateResolverUrl ?? "";
                // The running wall's URL wins. If the wall shows A and the new answer carries B,
                // the caller gets A and a warning is logged.
                urlDiffers = !string.Equals(url, response.UpdateUrl, StringComparison.Ordinal);
            }
            else
            {
                // Set before the resolver starts, so a second caller arriving in between joins
                // this wall instead of opening another.
                _isForcedUpdateResolverRunning = true;
                generation = ++_forcedUpdateResolverGeneration;
                _forcedUpdateResolverUrl = url = response.UpdateUrl;
            }
        }
        if (alreadyRunning)
        {
            if (urlDiffers)
                NakamaLogger.Auth.Warn("Force update URL changed while its resolver UI was still running; the existing wall and its URL remain authoritative for this attempt.");
            else NakamaLogger.Auth.Debug("Force update resolver is already running; reusing its update wall.");
        }
        else ResolveForcedUpdateInBackgroundAsync(resolver, response, generation).Forget();
        return url;
    }

    /// <summary>
    /// The blocking result does not wait for this task, so each outcome of the resolver is only
    /// logged. The resolver gets no cancellable token and may outlive the start-up.
    /// </summary>
    async Task ResolveForcedUpdateInBackgroundAsync(IUpdateCheckResolver resolver, UpdateCheckResponse response, int generation)
    {
        try
        {
            if (await resolver.Resolve(response, CancellationToken.None).ConfigureAwait(false) == UpdateCheckResolution.Proceed)
                NakamaLogger.Auth.Warn("Update check resolver returned Proceed for Force action; the server block remains authoritative.");
        }
        catch (OperationCanceledException)
        {
            NakamaLogger.Auth.Info("Update check resolver cancelled while presenting a Force update; the server block remains authoritative.");
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.Exception(e, "Update check resolver failed while presenting a Force update; the server block remains authoritative.");
        }
        finally
        {
            // Runs however the resolver ended, so the next Force answer can show a wall again.
            lock (_forcedUpdateResolverLock)
            {
                if (_forcedUpdateResolverGeneration == generation)
                {
                    _isForcedUpdateResolverRunning = false;
                    _forcedUpdateResolverUrl = null;
                }
            }
        }
    }

    /// <summary>A handler reset: a wall still on screen no longer clears the state of a newer one.</summary>
    public void Reset()
    {
        lock (_forcedUpdateResolverLock)
        {
            // The resolver itself is not cancelled; its run merely loses its claim on the state,
            // and the next Force answer starts a new one.
            _forcedUpdateResolverGeneration++;
            _isForcedUpdateResolverRunning = false;
            _forcedUpdateResolverUrl = null;
        }
    }

    /// <summary>
    /// Uses the same clock as the code that stores the entry, so a replaced clock governs both.
    /// </summary>
    UpdateCheckCacheEntry? TryReadUpdateCheckCacheEntry(string version) => UpdateCheckCache.TryReadUpdateCheckCacheEntry(_preferences, version, _clock);
}
