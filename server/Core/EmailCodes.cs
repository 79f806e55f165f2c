using System.Globalization;
using System.Security.Cryptography;
using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>One-time e-mail codes: six digits, kept only as a keyed hash, expiring, with a few tries.</summary>
internal sealed class EmailCodes(ISessionStore store, IdentitySealer sealer, EmailOutbox outbox, EmailSettings settings, TimeProvider clock)
{
    public const string LoginPurpose = "login";
    public const string LinkPurpose = "link";

    public async Task SendAsync(string purpose, string email, string userId, CancellationToken cancellationToken)
    {
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        var expires = clock.GetUtcNow() + settings.CodeLifetime;
        await store.SaveCodeAsync(purpose, sealer.Lookup(IdentityKinds.Email, email), userId, sealer.CodeHash(code), expires.ToUnixTimeSeconds(),
            Math.Max(1, settings.CodeTries), cancellationToken);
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

    /// <summary>Spends the code; a wrong, expired or used-up one is refused with <paramref name="refusal"/>.</summary>
    public async Task UseAsync(string purpose, string email, string userId, string code, StatusCode refusal, CancellationToken cancellationToken)
    {
        var outcome = await store.UseCodeAsync(purpose, sealer.Lookup(IdentityKinds.Email, email), userId, sealer.CodeHash(code),
            clock.GetUtcNow().ToUnixTimeSeconds(), cancellationToken);
        if (outcome != CodeOutcome.Accepted)
            throw new RpcException(new Status(refusal, outcome == CodeOutcome.Wrong ? "the code is wrong" : "no valid code for this address: ask for a new one"));
    }
}
