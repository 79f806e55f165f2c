using Grpc.Core;

namespace Bastionfray.Server.Core;

/// <summary>Turns what a request names (a device id, an address, a provider token) into a stored identity, and back.</summary>
internal sealed class AccountIdentities(IdentitySealer sealer, ProviderTokens providers)
{
    public IdentityRecord Device(string? id, string field) => Make(IdentityKinds.Device, Require.Text(id, field, 128), null);

    public IdentityRecord Email(string email, string? passwordHash) => Make(IdentityKinds.Email, email, passwordHash);

    public IdentityRecord Devozo(string id) => Make(IdentityKinds.Devozo, id, null);

    /// <param name="code">The token stands for a one-time code, which a second call cannot use.</param>
    public async Task<IdentityRecord> ProviderAsync(string kind, string? token, string field, StatusCode refusal, bool code, CancellationToken cancellationToken) =>
        Make(kind, await providers.SubjectAsync(kind, token, field, refusal, code, cancellationToken), null);

    public string Lookup(string kind, string value) => sealer.Lookup(kind, value);

    public string Reveal(IdentityRecord identity) => sealer.Unseal(identity.Sealed);

    private IdentityRecord Make(string kind, string value, string? secret) => new(kind, sealer.Lookup(kind, value), () => sealer.Seal(value), secret);
}
