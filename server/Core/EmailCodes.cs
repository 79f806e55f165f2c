using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>One-time e-mail codes: six digits, kept only as a keyed hash, expiring, with a few tries, and asked for only now and then.</summary>
internal sealed class EmailCodes(ISessionStore store, IdentitySealer sealer, EmailOutbox outbox, EmailSettings settings, TimeProvider clock)
{
    public const string LoginPurpose = "login";
    public const string LinkPurpose = "link";

    public const string AccountScope = "account";
    public const string SourceScope = "source";

    /// <summary>The trailer that carries, in whole seconds, how long a refused request must wait.</summary>
    public const string RetryAfterTrailer = "retry-after";

    /// <summary>
    /// Mails a new code to <paramref name="typedEmail"/> as it was typed, unless its mailbox had one of this
    /// purpose (or the account asking, when <paramref name="userId"/> names one, asked for one) within
    /// the cooldown or its hour's codes, or <paramref name="source"/> has had its hour's codes: then
    /// ResourceExhausted, with the wait. The purposes count apart, so a merge that proves an address
    /// right after its link code was mailed is not held up.
    /// </summary>
    public async Task SendAsync(string purpose, string typedEmail, string userId, IPAddress? source, CancellationToken cancellationToken)
    {
        var lookup = sealer.Lookup(IdentityKinds.Email, Require.AsKept(typedEmail));
        var now = clock.GetUtcNow();
        long cooldown = (long)Math.Ceiling(settings.RequestCooldown.TotalSeconds);
        int perHour = Math.Max(1, settings.RequestsPerHour);
        List<CodeRequestLimit> limits = [new(purpose + " address", sealer.Lookup(IdentityKinds.Email, Mailbox.Key(typedEmail)), cooldown, perHour)];
        if (userId.Length > 0)
            limits.Add(new(AccountScope, userId, cooldown, perHour));
        limits.Add(new(SourceScope, sealer.Lookup(SourceScope, SourceKey(source)), 0, Math.Max(1, settings.RequestsPerSourcePerHour)));
        if (await store.TakeCodeRequestAsync(limits, now.ToUnixTimeSeconds(), cancellationToken) is { } refused)
            throw Refusal(refused, limits.First(l => l.Scope == refused.Scope).PerHour);
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var expires = now + settings.CodeLifetime;
        await store.SaveCodeAsync(purpose, lookup, userId, sealer.CodeHash(code), expires.ToUnixTimeSeconds(), Math.Max(1, settings.CodeTries), cancellationToken);
        try
        {
            outbox.Send(typedEmail, "Your Bastionfray code",
                $"Your code is {code}. It is valid until {expires.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RpcException(new Status(StatusCode.Unavailable, "the code could not be sent"), e.Message);
        }
    }

    private static RpcException Refusal(CodeRequestRefusal refused, int perHour)
    {
        string who = refused.Scope switch
        {
            AccountScope => "this account asked for",
            SourceScope => "this network address asked for",
            _ => "this address was sent",
        };
        string why = refused.HourlyCap
            ? string.Create(CultureInfo.InvariantCulture, $"{who} {perHour} codes within the hour")
            : $"{who} a code a moment ago";
        return new RpcException(new Status(StatusCode.ResourceExhausted, string.Create(CultureInfo.InvariantCulture, $"{why}; ask again in {refused.WaitSeconds} s")),
            new Metadata { { RetryAfterTrailer, refused.WaitSeconds.ToString(CultureInfo.InvariantCulture) } });
    }

    /// <summary>
    /// A source address as its limit counts it: IPv4 as itself (also mapped into IPv6), IPv6 by its /64
    /// network, which one subscriber gets whole. Kept as a keyed hash, as the addresses are.
    /// </summary>
    private static string SourceKey(IPAddress? source)
    {
        if (source is null)
            return "-";
        if (source.IsIPv4MappedToIPv6)
            source = source.MapToIPv4();
        if (source.AddressFamily != AddressFamily.InterNetworkV6)
            return source.ToString();
        var bytes = source.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>Spends the code; a wrong, expired or used-up one is refused with <paramref name="refusal"/>.</summary>
    public async Task UseAsync(string purpose, string email, string userId, string code, StatusCode refusal, CancellationToken cancellationToken)
    {
        var outcome = await store.UseCodeAsync(purpose, sealer.Lookup(IdentityKinds.Email, email), userId, sealer.CodeHash(code),
            clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
        if (outcome != CodeOutcome.Accepted)
            throw new RpcException(new Status(refusal, outcome == CodeOutcome.Wrong ? "the code is wrong" : "no valid code for this address: ask for a new one"));
    }
}
