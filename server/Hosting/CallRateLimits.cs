using System.Globalization;
using System.Threading.RateLimiting;
using Bastionfray.Server.Core;
using Grpc.Core;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;

namespace Bastionfray.Server.Hosting;

/// <summary>
/// Logins per address, writes per account and per address: token buckets that refill evenly over a
/// minute, a burst of a minute's worth. A call over its bucket answers ResourceExhausted at once.
/// </summary>
internal static class CallRateLimits
{
    private enum Kind { Other, Login, Write }

    public static void Add(IServiceCollection services) =>
        services.AddRateLimiter(_ => { }).AddOptions<RateLimiterOptions>().Configure<TokenService, GameServerOptions>((limiter, tokens, options) =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Login
                    ? Bucket("login " + Address(context), options.LoginsPerAddressPerMinute)
                    : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Write && BearerAccount.Of(context, tokens, options.Clock) is { } user
                    ? Bucket("account " + user, options.WritesPerAccountPerMinute)
                    : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Write
                    ? Bucket("write " + Address(context), options.WritesPerAddressPerMinute)
                    : RateLimitPartition.GetNoLimiter("")));
            limiter.OnRejected = (rejected, _) =>
            {
                var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Ceiling(retryAfter.TotalSeconds) : 1;
                var what = KindOf(rejected.HttpContext) == Kind.Login ? "login calls from this address" : "write calls from this account or address";
                return new ValueTask(GrpcRefusal.WriteAsync(rejected.HttpContext, StatusCode.ResourceExhausted,
                    string.Create(CultureInfo.InvariantCulture, $"too many {what}; try again in {wait} s")));
            };
        });

    /// <summary>Only logins and writes pass through the limiter: the calls it never limits skip its lease and bookkeeping.</summary>
    public static void Use(WebApplication app) => app.UseWhen(context => KindOf(context) != Kind.Other, limited => limited.UseRateLimiter());

    private static RateLimitPartition<string> Bucket(string key, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1) / perMinute,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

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

    private static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "-";
}
