/*
 * Builds the account message sent to clients from the stored user row and its linked identities.
 * The user is loaded first, so a missing account ends in NotFound before identities are read. Each
 * identity is then unsealed and placed in the field for its kind, and stored Unix seconds become
 * protobuf timestamps.
 */
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Core;

/// <summary>The wire form of a stored account.</summary>
internal sealed class AccountView(IAccountStore accounts, AccountIdentities identities)
{
    public async Task<Account> LoadAsync(string userId, CancellationToken cancellationToken)
    {
        var user = await accounts.FindUserAsync(userId, cancellationToken)
            ?? throw new RpcException(new Status(StatusCode.NotFound, "the account does not exist"));
        var linked = await accounts.IdentitiesOfAsync(userId, cancellationToken);
        var wireUser = new User
        {
            Id = user.Id,
            DisplayName = user.DisplayName,
            CountryCode = user.CountryCode,
            AvatarId = user.AvatarId,
            AvatarUrl = user.AvatarUrl,
            FrameId = user.FrameId,
            CreateTime = Timestamp.FromDateTimeOffset(DateTimeOffset.FromUnixTimeSeconds(user.CreatedUnix)),
            UpdateTime = Timestamp.FromDateTimeOffset(DateTimeOffset.FromUnixTimeSeconds(user.UpdatedUnix)),
        };
        var account = new Account { User = wireUser };
        foreach (var identity in linked)
        {
            // The record holds a look-up hash and sealed text; only unsealing gives back the
            // readable value clients expect.
            var value = identities.Reveal(identity);
            // Device and Devozo ids are added to lists because an account may have several; the
            // other kinds hold at most one and are plainly assigned. A kind without a case is left
            // out of the reply.
            switch (identity.Kind)
            {
                case IdentityKinds.Device:
                    // The message carries device ids in two places, on the user and on the
                    // account, and both must be filled.
                    wireUser.DeviceIds.Add(value);
                    account.Devices.Add(new AccountDevice { Id = value });
                    break;
                case IdentityKinds.Email: account.Email = value; break;
                case IdentityKinds.Google: wireUser.GoogleId = value; break;
                case IdentityKinds.Apple: wireUser.AppleId = value; break;
                case IdentityKinds.Facebook: wireUser.FacebookId = value; break;
                case IdentityKinds.GameCenter: wireUser.GamecenterId = value; break;
                case IdentityKinds.Devozo: wireUser.DevozoIds.Add(value); break;
            }
        }
        // Left unset for an active account, so its presence is what marks the account as disabled.
        if (user.DisabledUnix is { } disabled)
            account.DisableTime = Timestamp.FromDateTimeOffset(DateTimeOffset.FromUnixTimeSeconds(disabled));
        return account;
    }
}
