using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>
/// Outside sign-ins: a provider token is an HS256 token signed with the trusted provider key, with
/// "iss" the provider ("google", "apple", "facebook", "gamecenter"), "aud" this server's audience,
/// integer "iat" and "exp" and "sub" the player's identity at that provider.
/// </summary>
/// <remarks>
/// The clock that stamped "iat" and "exp" may be a device's, and a device's clock may be hours off, so
/// the stamps only bound a token loosely (<see cref="LoginSettings.ProviderClockSkew"/>); what it may
/// do is judged by this server's clock: it lasts its own lifetime (exp less iat) from the moment this
/// server first saw it, and a code is taken once.
/// </remarks>
internal sealed class ProviderTokens(LoginSettings settings, ISessionStore store, IdentitySealer sealer, TimeProvider clock)
{
    private const string LookupKind = "provider-token";

    private readonly byte[]? _key = settings.TrustedProviderKey is { } key ? Convert.FromBase64String(key) : null;

    /// <summary>The subject of a valid token. A login refuses a bad one with Unauthenticated; a link, whose
    /// session is fine, with InvalidArgument. <paramref name="code"/>: the token stands for a one-time code.</summary>
    public async Task<string> SubjectAsync(string provider, string? token, string field, StatusCode refusal, bool code, CancellationToken cancellationToken)
    {
        RpcException Refused(string detail) => new(new Status(refusal, detail));

        // A sign-in this server does not offer at all, which a client can tell from a refused token.
        if (_key is null)
            throw new RpcException(new Status(StatusCode.Unimplemented, $"{provider} sign-in is not offered by this server"));
        Require.Text(token, field, 4096);
        if (JsonWebToken.Verify(_key, token) is not { } payload)
            throw Refused($"{field} is not a valid {provider} token");
        if (JsonWebToken.StringClaim(payload, "iss") != provider)
            throw Refused($"{field} was not issued by {provider}");
        if (JsonWebToken.StringClaim(payload, "aud") != settings.ProviderAudience)
            throw Refused($"{field} is meant for another audience");
        if (JsonWebToken.IntegerClaim(payload, "iat") is not { } issued || JsonWebToken.IntegerClaim(payload, "exp") is not { } expires)
            throw Refused($"{field} names no issue and expiry time");
        long lifetime = expires - issued;
        if (lifetime <= 0 || lifetime > (long)settings.ProviderTokenMaxLifetime.TotalSeconds)
            throw Refused($"{field} claims a lifetime of {lifetime} s");
        var subject = JsonWebToken.StringClaim(payload, "sub");
        if (string.IsNullOrEmpty(subject) || subject.Length > 256)
            throw Refused($"{field} names no subject");

        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long skew = (long)settings.ProviderClockSkew.TotalSeconds;
        if (now < issued - skew)
            throw Refused($"{field} is not valid yet");
        if (now > expires + skew)
            throw Refused($"{field} has expired");
        // Kept while the stamps could still let it in, and at least its lifetime from now.
        long keepUntil = Math.Max(expires + skew, now + lifetime);
        switch (await store.UseProviderTokenAsync(sealer.Lookup(LookupKind, token!), now, lifetime, keepUntil, code, cancellationToken))
        {
            case ProviderTokenUse.Expired:
                throw Refused($"{field} has expired");
            case ProviderTokenUse.Spent:
                throw Refused($"{field} has been used already");
        }
        return subject;
    }
}
