using System.Globalization;
using System.Threading.RateLimiting;
using Bastionfray.Server.Core;
using Grpc.Core;
using Microsoft.AspNetCore.Http;

namespace Bastionfray.Server.Hosting;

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
    /// </summary>
    public static void Use(WebApplication app)
    {
        var limiter = Limiter(app.Services.GetRequiredService<TokenService>(), app.Services.GetRequiredService<GameServerOptions>());
        app.Lifetime.ApplicationStopped.Register(limiter.Dispose);
        app.Use((context, next) =>
        {
            if (KindOf(context) == Kind.Other)
                return next(context);
            var lease = limiter.AttemptAcquire(context);
            if (!lease.IsAcquired)
                return RetriedAsync(limiter, lease, context, next);
            lease.Dispose();
            return next(context);
        });
    }

    private static async Task RetriedAsync(PartitionedRateLimiter<HttpContext> limiter, RateLimitLease refused, HttpContext context, RequestDelegate next)
    {
        refused.Dispose();
        RateLimitLease lease;
        try
        {
            lease = await limiter.AcquireAsync(context, 1, context.RequestAborted);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client has gone (nobody is left to answer) or the call's time is up.
            await ServerCall.AnswerEndedAsync(context);
            return;
        }
        using var held = lease;
        if (lease.IsAcquired)
        {
            await next(context);
            return;
        }
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? Math.Ceiling(retryAfter.TotalSeconds) : 1;
        var what = KindOf(context) == Kind.Login ? "login calls from this address" : "write calls from this account or address";
        await GrpcRefusal.WriteAsync(context, StatusCode.ResourceExhausted,
            string.Create(CultureInfo.InvariantCulture, $"too many {what}; try again in {wait} s"));
    }

    private static PartitionedRateLimiter<HttpContext> Limiter(TokenService tokens, GameServerOptions options) =>
        PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Login
                ? Bucket("login " + Address(context), options.LoginsPerAddressPerMinute)
                : RateLimitPartition.GetNoLimiter("")),
            PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Write && BearerAccount.Of(context, tokens, options.Clock) is { } user
                ? Bucket("account " + user, options.WritesPerAccountPerMinute)
                : RateLimitPartition.GetNoLimiter("")),
            PartitionedRateLimiter.Create<HttpContext, string>(context => KindOf(context) == Kind.Write
                ? Bucket("write " + Address(context), options.WritesPerAddressPerMinute)
                : RateLimitPartition.GetNoLimiter("")));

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
