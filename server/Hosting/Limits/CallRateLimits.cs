using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Bastionfray.Server.Core;
using Bastionfray.Server.Hosting.Composition;
using Bastionfray.Server.Hosting.Logging;
using Bastionfray.Server.Hosting.Transport;
using Grpc.Core;
using Microsoft.AspNetCore.Http;

namespace Bastionfray.Server.Hosting.Limits;

/// <summary>
/// Logins per address, writes per account and per address: token buckets that refill evenly over a
/// minute, a burst of a minute's worth. A call over its bucket answers ResourceExhausted at once.
/// </summary>
internal static class CallRateLimits
{
    private enum Kind { Other, Login, Write }

    /// <summary>
    /// Only logins and writes meet the limits. A call that gets its tokens goes straight on: a token
    /// taken stays taken, so its lease holds nothing while the call runs and needs no step around it.
    /// A call refused asks once more (nothing is queued, so the answer comes at once) before its refusal.
    /// A write takes its account's token, then its address's; one taken before a refusal stays taken.
    /// Each bucket is found by the address or the account itself, with no key made per call.
    /// </summary>
    public static void Use(WebApplication app)
    {
        var options = app.Services.GetRequiredService<GameServerOptions>();
        var logins = Limiter<IPAddress>(options.LoginsPerAddressPerMinute);
        var accounts = Limiter<string>(options.WritesPerAccountPerMinute);
        var addresses = Limiter<IPAddress>(options.WritesPerAddressPerMinute);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            logins.Dispose();
            accounts.Dispose();
            addresses.Dispose();
        });

        // The refused lease, which says how long to wait; none when the call took its tokens.
        RateLimitLease? Take(Kind kind, IPAddress address, string? account)
        {
            if (kind == Kind.Login)
                return Refusal(logins.AttemptAcquire(address));
            if (account is not null && Refusal(accounts.AttemptAcquire(account)) is { } byAccount)
                return byAccount;
            return Refusal(addresses.AttemptAcquire(address));
        }

        app.Use((context, next) =>
        {
            var kind = KindOf(context);
            if (kind == Kind.Other)
                return next(context);
            var address = context.Connection.RemoteIpAddress ?? IPAddress.None;
            // The account whose turns the call holds: none without a valid bearer token.
            var account = ServerCall.Of(context)?.Account;
            var refused = Take(kind, address, account);
            if (refused is not null)
            {
                refused.Dispose();
                refused = Take(kind, address, account);
            }
            return refused is null ? next(context) : RefuseAsync(context, kind, refused);
        });
    }

    private static RateLimitLease? Refusal(RateLimitLease lease)
    {
        if (!lease.IsAcquired)
            return lease;
        lease.Dispose();
        return null;
    }

    private static Task RefuseAsync(HttpContext context, Kind kind, RateLimitLease refused)
    {
        using var lease = refused;
        if (ServerCall.Of(context) is { } call)
            call.Refusal = CallSummaries.Kind.RateLimited;
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Ceiling(retryAfter.TotalSeconds) : 1;
        var what = kind == Kind.Login ? "login calls from this address" : "write calls from this account or address";
        return GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted,
            string.Create(CultureInfo.InvariantCulture, $"too many {what}; try again in {wait} s"));
    }

    private static PartitionedRateLimiter<TKey> Limiter<TKey>(int perMinute) where TKey : notnull =>
        PartitionedRateLimiter.Create<TKey, TKey>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private static Kind KindOf(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "";
        var credential = MethodRights.For(path);
        if (credential == Credential.ServerKey)
            return Kind.Login;
        if (credential == Credential.None)
            return Kind.Other;
        var name = path.AsSpan(path.LastIndexOf('/') + 1);
        return name.StartsWith("Get", StringComparison.Ordinal) || name.StartsWith("List", StringComparison.Ordinal) ? Kind.Other : Kind.Write;
    }

}
