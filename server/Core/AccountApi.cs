/*
 * Serves a player's requests to read, edit, merge and delete their account and to link or unlink
 * ways of logging in. Methods take the user id from the caller attached to the call, turn request
 * values into identities through AccountIdentities, and leave the decision to the account store,
 * whose outcome is translated into a gRPC status. Most linking and unlinking runs through the
 * private LinkAsync and UnlinkAsync, which hold that translation. Replies that carry an account
 * are loaded after the change, so they show the new state. Sessions are told to forget a user once
 * that account has been merged away or deleted.
 */
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Nakama.Api;

namespace Bastionfray.Server.Core;

/// <summary>The player's own account and its login identities. The account-template debug methods are
/// admin-only and left Unimplemented on purpose.</summary>
internal sealed class AccountApi(
    IAccountStore accounts,
    SessionService sessions,
    AccountIdentities identities,
    AccountView view,
    EmailCodes emailCodes,
    TimeProvider clock) : AccountService.AccountServiceBase
{
    public override Task<Account> GetAccount(Empty request, ServerCallContext context) =>
        view.LoadAsync(Caller.From(context).RequireUser(), context.CancellationToken);

    public override async Task<UpdateAccountResp> UpdateAccount(UpdateAccountReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        // An absent name stays null and is passed on as such, while a name that is present but
        // breaks the profile rules is refused. The two cases must stay apart, or a bad name would
        // look like no change requested.
        var name = request.DisplayName is { } n
            ? ProfileRules.DisplayName(n) ?? throw Require.Invalid(
                $"display_name must hold 1 to {ProfileRules.MaxDisplayNameLength} characters, none of them control, format or line characters")
            : null;
        // An empty address is accepted as a value of its own, distinct from null for an absent
        // field.
        var avatar = request.AvatarUrl is { } a ? Require.Text(a, "avatar_url", 512, allowEmpty: true) : null;
        // False means no such account: a session can still name a user whose account is gone.
        if (!await accounts.UpdateAsync(userId, name, avatar, Now, context.CancellationToken))
            throw new RpcException(new Status(StatusCode.NotFound, "the account does not exist"));
        return new UpdateAccountResp();
    }

    public override async Task<MergeAccountResp> MergeAccount(MergeAccountReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        var token = Require.Text(request.FromAccountSessionToken, "from_account_session_token", 4096);
        Caller other;
        try
        {
            // The other account is named by a session token rather than by its id, so the caller
            // has to hold a valid session for it as well.
            other = await sessions.AuthenticateAsync(token, context.CancellationToken);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            // The caller's own session is fine; it is the named one that is not.
            throw Require.Invalid($"from_account_session_token: {e.Status.Detail}");
        }
        // An admin session, or one without a user id, names no player account that could be
        // merged.
        if (other.IsAdmin || other.UserId.Length == 0)
            throw Require.Invalid("from_account_session_token is not a player's session");
        // Refused before the store is called, because the steps below would otherwise merge an
        // account into itself and then forget the caller's own sessions.
        if (other.UserId == userId)
            throw Require.Invalid("from_account_session_token is this account's own session");
        // The caller's account is the one that remains and is returned. The other user's sessions
        // are forgotten only after the merge succeeds, so a failed merge leaves them as they were.
        await accounts.MergeAsync(userId, other.UserId, Now, context.CancellationToken);
        sessions.ForgetUser(other.UserId);
        return new MergeAccountResp { Account = await view.LoadAsync(userId, context.CancellationToken) };
    }

    public override async Task<DeleteAccountResp> DeleteAccount(DeleteAccountReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        // Deletion comes first: if it throws, the sessions of the still existing account are not
        // dropped.
        await accounts.DeleteAsync(userId, context.CancellationToken);
        sessions.ForgetUser(userId);
        return new DeleteAccountResp();
    }

    public override async Task<DevozoAccount> AssociateDevozoId(DevozoId request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        await LinkAsync(userId, identities.Devozo(Require.Text(request.Id, "id", 128)), context);
        return await DevozoAccountAsync(userId, context);
    }

    public override async Task<DevozoAccount> UnlinkDevozoId(DevozoId request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        // An account may hold several of these ids, so the one to remove must be named. The keyed
        // hash finds it without unsealing what is stored.
        var lookup = identities.Lookup(IdentityKinds.Devozo, Require.Text(request.Id, "id", 128));
        await UnlinkAsync(userId, IdentityKinds.Devozo, lookup, context);
        return await DevozoAccountAsync(userId, context);
    }

    public override async Task<LinkDeviceResp> LinkDevice(LinkDeviceReq request, ServerCallContext context)
    {
        // A device is not a single-per-account kind, so linking a second one is not refused for
        // that reason.
        await LinkAsync(Caller.From(context).RequireUser(), identities.Device(request.Id, "id"), context);
        return new LinkDeviceResp();
    }

    public override async Task<LinkEmailResp> LinkEmail(LinkEmailReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        var email = Require.Email(request.Email, "email");
        var password = Require.Password(request.Password, "password");
        // The password is hashed before it enters the identity record, so the store receives only
        // the hash.
        await LinkAsync(userId, identities.Email(email, PasswordHasher.Hash(password)), context);
        return new LinkEmailResp();
    }

    public override async Task<LinkEmailRequestCodeResp> LinkEmailRequestCode(LinkEmailRequestCodeReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        // The code is requested for the link purpose, this address and this user;
        // LinkEmailVerifyCode has to present the same purpose and user when it is used.
        await emailCodes.SendAsync(EmailCodes.LinkPurpose, Require.TypedEmail(request.Email, "email"), userId, context.GetHttpContext().Connection.RemoteIpAddress,
            context.CancellationToken);
        return new LinkEmailRequestCodeResp();
    }

    public override async Task<LinkEmailVerifyCodeResp> LinkEmailVerifyCode(LinkEmailVerifyCodeReq request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        var email = Require.Email(request.Email, "email");
        var code = Require.Text(request.Code, "code", 16);
        // Must come before the link, since it is the proof that the caller can read mail at the
        // address. No result is inspected, so a refused code has to end the method by throwing.
        await emailCodes.UseAsync(EmailCodes.LinkPurpose, email, userId, code, StatusCode.InvalidArgument, context.CancellationToken);
        // The null hash means the address is linked without a password.
        await LinkAsync(userId, identities.Email(email, null), context);
        return new LinkEmailVerifyCodeResp();
    }

    public override async Task<LinkGoogleResp> LinkGoogle(LinkGoogleReq request, ServerCallContext context)
    {
        await LinkProviderAsync(IdentityKinds.Google, request.Token, "token", context);
        return new LinkGoogleResp();
    }

    public override async Task<LinkGoogleWithCodeResp> LinkGoogleWithCode(LinkGoogleWithCodeReq request, ServerCallContext context)
    {
        // Marks the value as a one-time code, which cannot be presented to the provider a second
        // time.
        await LinkProviderAsync(IdentityKinds.Google, request.Code, "code", context, code: true);
        return new LinkGoogleWithCodeResp();
    }

    public override async Task<LinkAppleResp> LinkApple(LinkAppleReq request, ServerCallContext context)
    {
        await LinkProviderAsync(IdentityKinds.Apple, request.Token, "token", context);
        return new LinkAppleResp();
    }

    public override async Task<LinkFacebookResp> LinkFacebook(LinkFacebookReq request, ServerCallContext context)
    {
        await LinkProviderAsync(IdentityKinds.Facebook, Require.Present(request.Account, "account").Token, "account.token", context);
        return new LinkFacebookResp();
    }

    public override async Task<LinkGameCenterResp> LinkGameCenter(LinkGameCenterReq request, ServerCallContext context)
    {
        var account = Require.Present(request.Account, "account");
        // The identity comes from what the provider check says about the signature, not from the
        // player id in the request.
        var identity = await identities.ProviderAsync(IdentityKinds.GameCenter, account.Signature, "account.signature", StatusCode.InvalidArgument, false,
            context.CancellationToken);
        // Compares keyed hashes of the claimed and the proven player id, both made for the same
        // kind. A mismatch stops the request before anything is linked.
        if (identities.Lookup(IdentityKinds.GameCenter, account.PlayerId) != identity.Lookup)
            throw Require.Invalid("account.signature was issued for another player");
        await LinkAsync(Caller.From(context).RequireUser(), identity, context);
        return new LinkGameCenterResp();
    }

    public override async Task<UnlinkAppleResp> UnlinkApple(UnlinkAppleReq request, ServerCallContext context)
    {
        // An account holds at most one Apple identity, so the kind alone picks it and the look-up
        // is null. The other single kinds below do the same.
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.Apple, null, context);
        return new UnlinkAppleResp();
    }

    public override async Task<UnlinkEmailResp> UnlinkEmail(UnlinkEmailReq request, ServerCallContext context)
    {
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.Email, null, context);
        return new UnlinkEmailResp();
    }

    public override async Task<UnlinkFacebookResp> UnlinkFacebook(UnlinkFacebookReq request, ServerCallContext context)
    {
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.Facebook, null, context);
        return new UnlinkFacebookResp();
    }

    public override async Task<UnlinkGoogleResp> UnlinkGoogle(UnlinkGoogleReq request, ServerCallContext context)
    {
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.Google, null, context);
        return new UnlinkGoogleResp();
    }

    public override async Task<UnLinkGameCenterResp> UnlinkGameCenter(UnLinkGameCenterReq request, ServerCallContext context)
    {
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.GameCenter, null, context);
        return new UnLinkGameCenterResp();
    }

    public override async Task<UnlinkDeviceResp> UnlinkDevice(UnlinkDeviceReq request, ServerCallContext context)
    {
        // An account can have several devices, so the id is hashed to select one of them.
        var lookup = identities.Lookup(IdentityKinds.Device, Require.Text(request.Id, "id", 128));
        await UnlinkAsync(Caller.From(context).RequireUser(), IdentityKinds.Device, lookup, context);
        return new UnlinkDeviceResp();
    }

    // The last login identity is never unlinked, force or not: the account would be lost for good.
    public override async Task<UnlinkDeviceV2Resp> UnlinkDeviceV2(UnlinkDeviceV2Req request, ServerCallContext context)
    {
        var userId = Caller.From(context).RequireUser();
        var lookup = identities.Lookup(IdentityKinds.Device, Require.Text(request.Id, "id", 128));
        // Calls the store directly rather than the private UnlinkAsync, because this method
        // reports a missing id or an only login method as a status in a normal reply, where
        // UnlinkDevice throws.
        var outcome = await accounts.UnlinkAsync(userId, IdentityKinds.Device, lookup, context.CancellationToken);
        return new UnlinkDeviceV2Resp
        {
            Status = outcome switch
            {
                UnlinkOutcome.Unlinked => UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.Success,
                UnlinkOutcome.NotFound => UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.FailureIdNotFound,
                UnlinkOutcome.OnlyLoginMethod => UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.FailureOnlyLoginMethod,
                _ => UnlinkDeviceV2Resp.Types.UnlinkDeviceV2Status.Failure,
            },
        };
    }

    /// <summary>
    /// Whole seconds, the unit in which AccountView reads the stored account times back.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>
    /// Arguments are evaluated left to right, so the user is required before the provider is asked.
    /// Swapping them could spend a one-time code on a call that is then refused.
    /// </summary>
    private async Task LinkProviderAsync(string kind, string? token, string field, ServerCallContext context, bool code = false) =>
        await LinkAsync(Caller.From(context).RequireUser(),
            await identities.ProviderAsync(kind, token, field, StatusCode.InvalidArgument, code, context.CancellationToken), context);

    private async Task LinkAsync(string userId, IdentityRecord identity, ServerCallContext context)
    {
        // Linked and AlreadyLinked both fall through as success, so repeating a link request is
        // harmless. TakenByOther and AccountHasOne get different statuses because only the second
        // can be resolved by unlinking on this account.
        switch (await accounts.LinkAsync(userId, identity, Now, context.CancellationToken))
        {
            case LinkOutcome.TakenByOther:
                throw new RpcException(new Status(StatusCode.AlreadyExists, $"this {identity.Kind} identity belongs to another account"));
            case LinkOutcome.AccountHasOne:
                throw new RpcException(new Status(StatusCode.FailedPrecondition, $"the account already has a {identity.Kind} identity: unlink it first"));
        }
    }

    /// <summary>
    /// A null look-up selects by kind alone and is used for kinds an account holds at most one of;
    /// devices and Devozo ids pass a hash.
    /// </summary>
    private async Task UnlinkAsync(string userId, string kind, string? lookup, ServerCallContext context)
    {
        // Only Unlinked returns normally. The store makes the last-login decision, so callers need
        // no check of their own beforehand.
        switch (await accounts.UnlinkAsync(userId, kind, lookup, context.CancellationToken))
        {
            case UnlinkOutcome.NotFound:
                throw new RpcException(new Status(StatusCode.NotFound, $"no such {kind} identity is linked to the account"));
            case UnlinkOutcome.OnlyLoginMethod:
                throw new RpcException(new Status(StatusCode.FailedPrecondition, $"the {kind} identity is the account's only way to log in"));
        }
    }

    private async Task<DevozoAccount> DevozoAccountAsync(string userId, ServerCallContext context)
    {
        // Loaded afresh after the link or unlink, so the id list copied below reflects it.
        var account = await view.LoadAsync(userId, context.CancellationToken);
        var result = new DevozoAccount { Account = account };
        result.DevozoIds.AddRange(account.User.DevozoIds.Select(id => new DevozoId { Id = id }));
        return result;
    }
}
