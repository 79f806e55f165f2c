/*
 * Sends each request through the inner handler and, when the response already carries trailers,
 * publishes a copy of them in the request's options. SendAsync takes the copy through
 * TrySnapshotHeadersAsync, which repeats SnapshotHeadersFunc while it throws, and then fills a
 * BridgeHeaders by way of ApplySnapshot. The copying goes through a plain list so that the option
 * is set only once a whole enumeration has succeeded. The response itself is returned in every
 * case where the inner send succeeds and no cancellation interrupts the copying.
 */
using System.Net.Http.Headers;
using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Transport;

/// <summary>One header of a trailer snapshot.</summary>
public readonly record struct HeaderSnapshotEntry(string Key, string[] Values);

/// <summary>The container copied trailers are put into.</summary>
public sealed class BridgeHeaders : HttpHeaders
{
}

/// <summary>
/// Copies each response's trailers into the request property "__ResponseTrailers", where gRPC
/// clients that cannot read trailers from the response look for the call's status.
/// </summary>
public sealed class TrailingHeaderHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    public const string ResponseTrailersKey = "__ResponseTrailers";
    public const int DefaultMaxSnapshotAttempts = 10;
    public const int MaxRetryDelayMs = 8;

    private static readonly HttpRequestOptionsKey<HttpHeaders> s_trailersOption = new(ResponseTrailersKey);

    /// <summary>
    /// With zero or less the loop never runs, so the warning is logged and no trailers are copied.
    /// </summary>
    public int MaxSnapshotAttempts { get; init; } = DefaultMaxSnapshotAttempts;

    public Func<int, CancellationToken, Task> DelayBeforeRetryAsync { get; init; } = DefaultDelay;

    public Func<HttpHeaders, List<HeaderSnapshotEntry>> SnapshotHeadersFunc { get; init; } = SnapshotHeaders;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // gRPC trailers mostly arrive after the response does: nothing to copy then.
        if (response.TrailingHeaders.NonValidated.Count == 0
            || ((IDictionary<string, object?>)request.Options).ContainsKey(ResponseTrailersKey))
            return response;

        var snapshot = await TrySnapshotHeadersAsync(response.TrailingHeaders, cancellationToken).ConfigureAwait(false);
        // An empty list also stands for a failed snapshot; the option then stays unset, so a
        // reader finds no entry rather than an empty one.
        if (snapshot.Count > 0)
        {
            var bridge = new BridgeHeaders();
            ApplySnapshot(bridge, snapshot);
            request.Options.Set(s_trailersOption, bridge);
        }
        return response;
    }

    /// <summary>
    /// Waits only between attempts: with the defaults, ten failures mean nine delays of 1 + 2 + 4 +
    /// 6 × 8 = 55 ms nominally. A cancelled delay throws from inside the catch block, so it leaves
    /// the method instead of counting as another failed attempt.
    /// </summary>
    internal async Task<List<HeaderSnapshotEntry>> TrySnapshotHeadersAsync(HttpHeaders source, CancellationToken cancellationToken)
    {
        for (var attempt = 0; attempt < MaxSnapshotAttempts; attempt++)
        {
            try
            {
                return SnapshotHeadersFunc(source);
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception)
            {
                // Trailers can still be arriving while they are enumerated; try again shortly.
                if (attempt < MaxSnapshotAttempts - 1)
                    await DelayBeforeRetryAsync(attempt, cancellationToken).ConfigureAwait(false);
            }
        }
        NakamaLogger.Server.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Failed to snapshot trailing headers after {0} attempts ", MaxSnapshotAttempts)
            + "(collection was modified during enumeration). gRPC may fail without grpc-status trailer.");
        return [];
    }

    public static Task DefaultDelay(int attempt, CancellationToken cancellationToken) =>
        Task.Delay(DelayMs(attempt), cancellationToken);

    /// <summary>1, 2, 4, then 8 ms.</summary>
    public static int DelayMs(int attempt) => 1 << Math.Min(attempt, 3);

    /// <summary>
    /// Builds a new list on each call, so entries gathered before an enumeration failure are
    /// dropped and cannot appear twice after a retry. Values are copied into arrays of their own.
    /// </summary>
    public static List<HeaderSnapshotEntry> SnapshotHeaders(HttpHeaders source)
    {
        var entries = new List<HeaderSnapshotEntry>();
        foreach (var header in source)
            entries.Add(new HeaderSnapshotEntry(header.Key, [.. header.Value]));
        return entries;
    }

    public static void ApplySnapshot(HttpHeaders target, List<HeaderSnapshotEntry> snapshot)
    {
        foreach (var entry in snapshot)
            target.TryAddWithoutValidation(entry.Key, entry.Values);
    }
}
