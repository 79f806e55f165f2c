using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>
/// Outside sign-ins: a provider token is an HS256 token signed with the trusted provider key, with
/// "iss" the provider ("google", "apple", "facebook", "gamecenter"), "aud" this server's audience,
/// an integer "exp" and "sub" the player's identity at that provider.
/// </summary>
internal sealed class ProviderTokens(LoginSettings settings, TimeProvider clock)
{
    private readonly byte[]? _key = settings.TrustedProviderKey is { } key ? Convert.FromBase64String(key) : null;

    /// <summary>The subject of a valid token. A login refuses a bad one with Unauthenticated; a link, whose
    /// session is fine, with InvalidArgument.</summary>
    public string Subject(string provider, string? token, string field, StatusCode refusal = StatusCode.Unauthenticated)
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
        if (JsonWebToken.IntegerClaim(payload, "exp") is not { } exp || exp <= clock.GetUtcNow().ToUnixTimeSeconds())
            throw Refused($"{field} has expired");
        var subject = JsonWebToken.StringClaim(payload, "sub");
        return string.IsNullOrEmpty(subject) || subject.Length > 256 ? throw Refused($"{field} names no subject") : subject;
    }
}
