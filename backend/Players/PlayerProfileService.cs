using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Bastionfray.Backend.Core.Async;
using Bastionfray.Backend.Core.Caching;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Results;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Players;

namespace Bastionfray.Backend.Players;

/// <summary>
/// Public player profiles: the own one fetched once per session, others in a cache with a time to
/// live that also remembers users without a profile. Callers asking for the same thing at the same
/// time share one server call.
/// </summary>
public sealed class PlayerProfileService : IPlayerProfileService, IPlayerProfileDebugService, IDisposable
{
    public const string NotReadyMessage = "IPlayerProfileClient is not initialized. Call INakamaApiService.InitializeAsync() first.";

    /// <summary>Marks a user known to have no profile; never handed to a caller.</summary>
    static readonly PlayerData s_nullProfileSentinel = new();

    const string IndexTemplate = "{0} contains a null, empty, or whitespace entry at index {1}.";

    readonly IPlayerProfileClient _client;
    readonly LruCache<string, PlayerData>? _cache;
    readonly object _ownProfileLock = new();
    readonly ConcurrentDictionary<string, Lazy<CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>>> _inFlightRequests = new();
    readonly ConcurrentDictionary<string, Lazy<CancellationConsentRequest<Result<IReadOnlyDictionary<string, PlayerData>?, PlayerProfileError>>>> _inFlightBatchRequests = new();

    PlayerData? _ownProfileCache;
    bool _ownProfileFetched;
    CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>? _ownProfileInFlight;
    int _ownProfileGeneration;
    int _disposed;

    public PlayerProfileService(IPlayerProfileClient client, INakamaSettings settings, TimeProvider? clock = null)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.CacheTtl != TimeSpan.Zero)
        {
            if (settings.CacheCapacity < 1) throw new ArgumentOutOfRangeException(nameof(settings), "CacheCapacity must be > 0");
            _cache = new LruCache<string, PlayerData>(settings.CacheCapacity, settings.CacheTtl, clock);
        }
    }

    bool Disposed => Volatile.Read(ref _disposed) != 0;

    public bool IsReady => _client.IsReady;

    void ThrowIfDisposed()
    {
        if (Disposed) throw new ObjectDisposedException(nameof(PlayerProfileService));
    }

    public Task<Result<PlayerData?, PlayerProfileError>> GetPlayerProfileAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfDisposed();
        lock (_ownProfileLock)
        {
            if (!IsReady) return Task.FromResult(NotReady<PlayerData?>());
            if (_ownProfileFetched) return Task.FromResult(Result<PlayerData?, PlayerProfileError>.Success(_ownProfileCache));
            if (cancellationToken.IsCancellationRequested) return Task.FromResult(CancelledBeforeStart<PlayerData?>(cancellationToken));

            _ownProfileInFlight ??= CreateOwnProfileRequest();
            if (!_ownProfileInFlight.TryRegisterCaller(cancellationToken))
            {
                _ownProfileInFlight.Dispose();
                _ownProfileInFlight = CreateOwnProfileRequest();
                _ownProfileInFlight.TryRegisterCaller(cancellationToken);
            }
            CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>> request = _ownProfileInFlight;
            if (request.Task.IsCompleted)
            {
                request.Dispose();
                _ownProfileInFlight = null;
            }
            return request.Task;
        }
    }

    CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>> CreateOwnProfileRequest()
    {
        var own = new StrongBox<CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>?>();
        var request = new CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>(
            token => FetchAndCacheOwnProfileAsync(own, token), CancellationPolicy.CancelWhenAll);
        own.Value = request;
        return request;
    }

    async Task<Result<PlayerData?, PlayerProfileError>> FetchAndCacheOwnProfileAsync(
        StrongBox<CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>?> own, CancellationToken token)
    {
        PlayerData? profile;
        try
        {
            profile = await _client.GetPlayerProfileAsync(token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            lock (_ownProfileLock)
            {
                if (_ownProfileFetched) return Result<PlayerData?, PlayerProfileError>.Success(_ownProfileCache);
                RetireOwnProfileRequest(own.Value);
            }
            return MapException<PlayerData?>(e, token, "Failed to fetch own player profile");
        }

        lock (_ownProfileLock)
        {
            CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>? request = own.Value;
            if (request is null || ReferenceEquals(request, _ownProfileInFlight))
            {
                _ownProfileCache = profile;
                _ownProfileFetched = true;
                RetireOwnProfileRequest(request);
                return Result<PlayerData?, PlayerProfileError>.Success(profile);
            }
            return Result<PlayerData?, PlayerProfileError>.Success(_ownProfileFetched ? _ownProfileCache : profile);
        }
    }

    void RetireOwnProfileRequest(CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>? request)
    {
        if (request is null || !ReferenceEquals(request, _ownProfileInFlight)) return;
        request.Dispose();
        _ownProfileInFlight = null;
    }

    public Task<Result<PlayerData?, PlayerProfileError>> GetPlayerProfileForUserAsync(string userId, CancellationToken cancellationToken = default)
    {
        ThrowIfDisposed();
        if (string.IsNullOrWhiteSpace(userId)) return Task.FromResult(Invalid<PlayerData?>("userId is null, empty, or whitespace."));
        if (!IsReady) return Task.FromResult(NotReady<PlayerData?>());
        if (_cache != null && _cache.TryGet(userId, out PlayerData? cached))
            return Task.FromResult(Result<PlayerData?, PlayerProfileError>.Success(ReferenceEquals(cached, s_nullProfileSentinel) ? null : cached));
        if (cancellationToken.IsCancellationRequested) return Task.FromResult(CancelledBeforeStart<PlayerData?>(cancellationToken));

        return JoinShared(_inFlightRequests, userId, entry => token => FetchAndCacheProfileForUserAsync(userId, entry, token), cancellationToken);
    }

    async Task<Result<PlayerData?, PlayerProfileError>> FetchAndCacheProfileForUserAsync(string userId,
        StrongBox<Lazy<CancellationConsentRequest<Result<PlayerData?, PlayerProfileError>>>?> entry, CancellationToken token)
    {
        await Task.Yield();
        try
        {
            Dictionary<string, PlayerData>? answer = await _client.GetPlayerProfilesWithFallbackAsync([userId], token).ConfigureAwait(false);
            PlayerData? profile = answer != null && answer.TryGetValue(userId, out PlayerData? found) ? found : null;
            _cache?.Set(userId, profile ?? s_nullProfileSentinel);
            return Result<PlayerData?, PlayerProfileError>.Success(profile);
        }
        catch (Exception e)
        {
            return MapException<PlayerData?>(e, token, "Failed to fetch player profile for user '" + userId + "'");
        }
        finally
        {
            ReleaseShared(_inFlightRequests, userId, entry.Value);
        }
    }

    public async Task<Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>> GetPlayerProfilesForUsersAsync(IEnumerable<string> userIds,
        CancellationToken cancellationToken = default)
    {
        ThrowIfDisposed();
        if (userIds is null) return Invalid<IReadOnlyDictionary<string, PlayerData>>("userIds is null.");
        if (!TryMaterialize(userIds, cancellationToken, out List<string> ids, out Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError> failed))
            return failed;
        if (ids.Count == 0) return Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>.Success(new Dictionary<string, PlayerData>());
        int blank = ids.FindIndex(string.IsNullOrWhiteSpace);
        if (blank >= 0) return Invalid<IReadOnlyDictionary<string, PlayerData>>(IndexMessage("userIds", blank));
        if (!IsReady) return NotReady<IReadOnlyDictionary<string, PlayerData>>();

        var result = new Dictionary<string, PlayerData>();
        var missing = new List<string>();
        foreach (string id in ids)
        {
            if (_cache != null && _cache.TryGet(id, out PlayerData? cached))
            {
                if (!ReferenceEquals(cached, s_nullProfileSentinel)) result[id] = cached!;
            }
            else missing.Add(id);
        }
        if (missing.Count == 0) return Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>.Success(result);
        if (cancellationToken.IsCancellationRequested) return CancelledBeforeStart<IReadOnlyDictionary<string, PlayerData>>(cancellationToken);

        missing.Sort(StringComparer.Ordinal);
        string batchKey = string.Join(",", missing);
        Result<IReadOnlyDictionary<string, PlayerData>?, PlayerProfileError> fetched = await JoinShared(_inFlightBatchRequests, batchKey,
            entry => token => FetchBatchProfilesAsync(missing, batchKey, entry, token), cancellationToken).ConfigureAwait(false);
        if (fetched.IsFailure) return Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>.Failure(fetched.Error);
        if (fetched.Value is null)
            return Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>.Failure(
                new Error<PlayerProfileError>(PlayerProfileError.RequestFailed, "GetPlayerProfilesWithFallbackAsync returned a null dictionary."));
        foreach (KeyValuePair<string, PlayerData> pair in fetched.Value) result[pair.Key] = pair.Value;
        return Result<IReadOnlyDictionary<string, PlayerData>, PlayerProfileError>.Success(result);
    }

    async Task<Result<IReadOnlyDictionary<string, PlayerData>?, PlayerProfileError>> FetchBatchProfilesAsync(List<string> sortedIds, string batchKey,
        StrongBox<Lazy<CancellationConsentRequest<Result<IReadOnlyDictionary<string, PlayerData>?, PlayerProfileError>>>?> entry, CancellationToken token)
    {
        await Task.Yield();
        try
        {
            Dictionary<string, PlayerData> answer = await _client.GetPlayerProfilesWithFallbackAsync(sortedIds, token).ConfigureAwait(false) ?? [];
            var found = new Dictionary<string, PlayerData>();
            foreach (KeyValuePair<string, PlayerData> pair in answer)
            {
                if (pair.Value is null) continue;
                _cache?.Set(pair.Key, pair.Value);
                found[pair.Key] = pair.Value;
            }
            foreach (string id in sortedIds)
                if (!found.ContainsKey(id)) _cache?.Set(id, s_nullProfileSentinel);
            return Result<IReadOnlyDictionary<string, PlayerData>?, PlayerProfileError>.Success(found);
        }
        catch (Exception e)
        {
            return MapException<IReadOnlyDictionary<string, PlayerData>?>(e, token, "Failed to fetch player profiles in batch");
        }
        finally
        {
            ReleaseShared(_inFlightBatchRequests, batchKey, entry.Value);
        }
    }

    /// <summary>Joins the shared fetch of <paramref name="key"/>, starting it when there is none or the one there can no longer be joined.</summary>
    static Task<T> JoinShared<T>(ConcurrentDictionary<string, Lazy<CancellationConsentRequest<T>>> inFlight, string key,
        Func<StrongBox<Lazy<CancellationConsentRequest<T>>?>, Func<CancellationToken, Task<T>>> work, CancellationToken cancellationToken)
    {
        while (true)
        {
            var own = new StrongBox<Lazy<CancellationConsentRequest<T>>?>();
            var candidate = new Lazy<CancellationConsentRequest<T>>(() => new CancellationConsentRequest<T>(work(own), CancellationPolicy.CancelWhenAll),
                LazyThreadSafetyMode.ExecutionAndPublication);
            own.Value = candidate;
            Lazy<CancellationConsentRequest<T>> entry = inFlight.GetOrAdd(key, candidate);
            CancellationConsentRequest<T> request = entry.Value;
            if (request.TryRegisterCaller(cancellationToken)) return request.Task;
            inFlight.TryRemove(new KeyValuePair<string, Lazy<CancellationConsentRequest<T>>>(key, entry));
        }
    }

    /// <summary>Takes a finished fetch's entry off the map (leaving a newer one in place) and disposes its request.</summary>
    static void ReleaseShared<T>(ConcurrentDictionary<string, Lazy<CancellationConsentRequest<T>>> inFlight, string key, Lazy<CancellationConsentRequest<T>>? own)
    {
        if (own is null) return;
        inFlight.TryRemove(new KeyValuePair<string, Lazy<CancellationConsentRequest<T>>>(key, own));
        if (own.IsValueCreated) own.Value.Dispose();
    }

    public async Task<Result<UpdatePlayerProfileResponse?, PlayerProfileError>> UpdatePlayerProfileAsync(string? displayName, string? avatarId, string? avatarUrl,
        string? countryCode, string? frameId, IEnumerable<string>? badgeIds, CancellationToken cancellationToken = default)
    {
        ThrowIfDisposed();
        List<string>? badges = null;
        if (badgeIds != null)
        {
            if (!TryMaterialize(badgeIds, cancellationToken, out badges, out Result<UpdatePlayerProfileResponse?, PlayerProfileError> failed)) return failed;
            int blank = badges.FindIndex(string.IsNullOrWhiteSpace);
            if (blank >= 0) return Invalid<UpdatePlayerProfileResponse?>(IndexMessage("badgeIds", blank));
        }
        if (!IsReady) return NotReady<UpdatePlayerProfileResponse?>();

        int generation;
        lock (_ownProfileLock) generation = _ownProfileGeneration;
        UpdatePlayerProfileResponse? response;
        try
        {
            response = await _client.UpdatePlayerProfileAsync(displayName, avatarId, avatarUrl, countryCode, frameId, badges, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            return MapException<UpdatePlayerProfileResponse?>(e, cancellationToken, "Failed to update player profile");
        }
        if (response is null)
            return Result<UpdatePlayerProfileResponse?, PlayerProfileError>.Failure(
                new Error<PlayerProfileError>(PlayerProfileError.RequestFailed, "UpdatePlayerProfileAsync returned a null response."));

        lock (_ownProfileLock)
        {
            if (response.Result == UpdatePlayerProfileResult.Success && generation == _ownProfileGeneration)
            {
                _ownProfileCache = response.PlayerProfile;
                _ownProfileFetched = true;
                _ownProfileInFlight?.Dispose();
                _ownProfileInFlight = null;
            }
        }
        return Result<UpdatePlayerProfileResponse?, PlayerProfileError>.Success(response);
    }

    public async Task<Result<PlayerProfileError>> DebugUpdateBadgeAsync(string userId, int bestPosition, string campaignId, int tier, int counter,
        CancellationToken cancellationToken = default)
    {
        ThrowIfDisposed();
        if (string.IsNullOrWhiteSpace(userId)) return new Error<PlayerProfileError>(PlayerProfileError.InvalidArgument, "userId is null, empty, or whitespace.");
        if (string.IsNullOrWhiteSpace(campaignId)) return new Error<PlayerProfileError>(PlayerProfileError.InvalidArgument, "campaignId is null, empty, or whitespace.");
        if (!IsReady) return new Error<PlayerProfileError>(PlayerProfileError.NotReady, NotReadyMessage);
#if DEBUG
        try
        {
            await _client.DebugUpdateBadgeAsync(userId, bestPosition, campaignId, tier, counter, cancellationToken).ConfigureAwait(false);
            return Result<PlayerProfileError>.Success();
        }
        catch (Exception e)
        {
            return MapException<bool>(e, cancellationToken, "Failed to debug-update badge").Error;
        }
#else
        await Task.CompletedTask.ConfigureAwait(false);
        return new Error<PlayerProfileError>(PlayerProfileError.RequestFailed, "Debug calls are not part of this build.");
#endif
    }

    public void EvictFromCache(string userId)
    {
        ThrowIfDisposed();
        if (string.IsNullOrWhiteSpace(userId)) throw new ArgumentException("User ID cannot be null, empty, or whitespace", nameof(userId));
        _cache?.Evict(userId);
    }

    public void ClearCache()
    {
        ThrowIfDisposed();
        _cache?.Clear();
        lock (_ownProfileLock)
        {
            _ownProfileCache = null;
            _ownProfileGeneration++;
            _ownProfileFetched = false;
            _ownProfileInFlight?.Dispose();
            _ownProfileInFlight = null;
        }
    }

    public void Dispose()
    {
        if (Disposed) return;
        _cache?.Clear();
        DisposeAll(_inFlightRequests);
        DisposeAll(_inFlightBatchRequests);
        lock (_ownProfileLock)
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            _ownProfileCache = null;
            _ownProfileGeneration++;
            _ownProfileFetched = false;
            _ownProfileInFlight?.Dispose();
            _ownProfileInFlight = null;
        }
    }

    static void DisposeAll<T>(ConcurrentDictionary<string, Lazy<CancellationConsentRequest<T>>> inFlight)
    {
        foreach (Lazy<CancellationConsentRequest<T>> entry in inFlight.Values)
            if (entry.IsValueCreated) entry.Value.Dispose();
        inFlight.Clear();
    }

    static string IndexMessage(string name, int index) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, IndexTemplate, name, index);

    static Result<T, PlayerProfileError> NotReady<T>() =>
        Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(PlayerProfileError.NotReady, NotReadyMessage));

    static Result<T, PlayerProfileError> Invalid<T>(string message) =>
        Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(PlayerProfileError.InvalidArgument, message));

    static Result<T, PlayerProfileError> CancelledBeforeStart<T>(CancellationToken token) =>
        Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(PlayerProfileError.Cancelled, new OperationCanceledException(token)));

    static Result<T, PlayerProfileError> MapException<T>(Exception e, CancellationToken token, string logMessage)
    {
        if (token.IsCancellationRequested && GrpcCallCancellation.IsCancellation(e))
            return Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(PlayerProfileError.Cancelled, e));
        NakamaLogger.PlayerProfile.Exception(e, logMessage);
        return Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(PlayerProfileError.RequestFailed, e));
    }

    static bool TryMaterialize<T>(IEnumerable<string> source, CancellationToken token, out List<string> list, out Result<T, PlayerProfileError> failure)
    {
        try
        {
            list = [.. source];
            failure = default;
            return true;
        }
        catch (Exception e)
        {
            list = [];
            failure = Result<T, PlayerProfileError>.Failure(new Error<PlayerProfileError>(
                token.IsCancellationRequested && GrpcCallCancellation.IsCancellation(e) ? PlayerProfileError.Cancelled : PlayerProfileError.RequestFailed, e));
            return false;
        }
    }
}
