using System.Globalization;
using System.Security.Cryptography;
using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>One-time e-mail codes: six digits, kept only as a keyed hash, expiring, with a few tries, and asked for only now and then.</summary>
internal sealed class EmailCodes(ISessionStore store, IdentitySealer sealer, EmailOutbox outbox, EmailSettings settings, TimeProvider clock)
{
    public const string LoginPurpose = "login";
    public const string LinkPurpose = "link";

    public const string AccountScope = "account";

    /// <summary>The trailer that carries, in whole seconds, how long a refused request must wait.</summary>
    public const string RetryAfterTrailer = "retry-after";

    /// <summary>
    /// Mails a new code, unless the address had one of this purpose (or the account asking, when
    /// <paramref name="userId"/> names one, asked for one) within the cooldown or its hour's codes: then
    /// ResourceExhausted, with the wait. The purposes count apart, so a merge that proves an address
    /// right after its link code was mailed is not held up.
    /// </summary>
    public async Task SendAsync(string purpose, string email, string userId, CancellationToken cancellationToken)
    {
        var lookup = sealer.Lookup(IdentityKinds.Email, email);
        var now = clock.GetUtcNow();
        List<(string, string)> subjects = [(purpose + " address", lookup)];
        if (userId.Length > 0) subjects.Add((AccountScope, userId));
        if (await store.TakeCodeRequestAsync(subjects, now.ToUnixTimeSeconds(), (long)Math.Ceiling(settings.RequestCooldown.TotalSeconds),
                Math.Max(1, settings.RequestsPerHour), cancellationToken) is { } refused)
            throw Refusal(refused);
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var expires = now + settings.CodeLifetime;
        await store.SaveCodeAsync(purpose, lookup, userId, sealer.CodeHash(code), expires.ToUnixTimeSeconds(), Math.Max(1, settings.CodeTries), cancellationToken);
        try
        {
            outbox.Send(email, "Your Bastionfray code",
                $"Your code is {code}. It is valid until {expires.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RpcException(new Status(StatusCode.Unavailable, "the code could not be sent"), e.Message);
        }
    }

    private RpcException Refusal(CodeRequestRefusal refused)
    {
        string who = refused.Scope == AccountScope ? "this account asked for" : "this address was sent";
        string why = refused.HourlyCap
            ? string.Create(CultureInfo.InvariantCulture, $"{who} {Math.Max(1, settings.RequestsPerHour)} codes within the hour")
            : $"{who} a code a moment ago";
        return new RpcException(new Status(StatusCode.ResourceExhausted, string.Create(CultureInfo.InvariantCulture, $"{why}; ask again in {refused.WaitSeconds} s")),
            new Metadata { { RetryAfterTrailer, refused.WaitSeconds.ToString(CultureInfo.InvariantCulture) } });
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
