/*
 * Calls the account service to read, update, merge and delete an account and to link or unlink its
 * sign-in methods. Calls whose reply is not needed go through Classified, which awaits them and
 * lets LogAccountRequestFailure choose the log level by status code; methods that return a result
 * have their own try block and log most failures as exceptions. Both paths rethrow, so logging
 * never replaces handling by the caller. Arguments are checked before the try, which means that a
 * bad argument is thrown without being logged. GrpcAccountProtoMapper converts between the wire
 * messages and the model.
 */
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Google.Protobuf.WellKnownTypes;
using Grpc.Core;
using Wire = Nakama.Api;
using Bastionfray.Backend.Core.Contracts;

namespace Bastionfray.Backend.Transport.Clients.Accounts;

/// <summary>
/// The account service. Every failed call but a cancellation is logged on Accounts before it is
/// passed on unchanged; a link conflict (AlreadyExists) is only a warning, since the caller resolves
/// it through the account merge.
/// </summary>
public sealed class GrpcAccountClient : GrpcServiceClient<Wire.AccountService.AccountServiceClient>, IAccountClient
{
    /// <summary>
    /// Appended directly to the operation name and followed by the server's detail, so the spaces
    /// at both ends matter: "LinkDeviceAsync returned AlreadyExists ...".
    /// </summary>
    const string AlreadyExistsText = " returned AlreadyExists (expected for account-link conflicts; handled via the account-merge flow, not an error). Detail: ";

    static LogCategory Log => NakamaLogger.Accounts;

    protected override Wire.AccountService.AccountServiceClient CreateStub(CallInvoker channel) => new(channel);

    /// <summary>
    /// The optional session token is handed to UserHeaders, so it affects the headers of this call
    /// alone. The result is null when the mapper is given no account.
    /// </summary>
    public async Task<Account?> GetAccountAsync(CancellationToken cancellationToken, string? sessionToken = null)
    {
        try
        {
            return GrpcAccountProtoMapper.MapAccount(await Stub.GetAccountAsync(new Empty(), UserHeaders(sessionToken), null, cancellationToken).ConfigureAwait(false));
        }
        // A session the server no longer takes: the session recovery tells of it, the caller what it means for its work.
        catch (RpcException e) when (e.StatusCode == StatusCode.Unauthenticated)
        {
            // This catch has to stay ahead of the general one: clauses are tried in order, and the
            // general filter would also accept Unauthenticated and log it as an exception.
            Log.Debug("GetAccountAsync: the server refused the session (" + e.Status.Detail + ")");
            throw;
        }
        catch (Exception e) when (!IsAccountServiceCancellation(e))
        {
            // A cancellation fails the filter and passes through unlogged. The bare throw keeps
            // the stack trace of the failed call.
            Log.Exception(e, "GetAccountAsync failed");
            throw;
        }
    }

    /// <summary>
    /// Neither value is checked here; both go into the request as given, and if the message refuses
    /// one, the error surfaces inside Classified and is logged there.
    /// </summary>
    public Task UpdateAccountAsync(string? displayName, string? avatarUrl, CancellationToken cancellationToken) =>
        Classified("UpdateAccountAsync", false, () =>
            Stub.UpdateAccountAsync(new Wire.UpdateAccountReq { DisplayName = displayName, AvatarUrl = avatarUrl }, UserHeaders(), null, cancellationToken));

    /// <summary>
    /// The two tokens travel separately: the one of the account to merge from in the request body,
    /// the override through UserHeaders. Swapping them would change which account is merged into
    /// which.
    /// </summary>
    public async Task<MergeAccountResult> MergeAccountAsync(string fromAccountSessionToken, string? overrideToken, CancellationToken cancellationToken)
    {
        Require(fromAccountSessionToken, "Session token cannot be null or empty", nameof(fromAccountSessionToken));
        var request = new Wire.MergeAccountReq { FromAccountSessionToken = fromAccountSessionToken };
        try
        {
            Wire.MergeAccountResp reply = await Stub.MergeAccountAsync(request, UserHeaders(overrideToken), null, cancellationToken).ConfigureAwait(false);
            // The mapped account is null if the reply carries none, so a completed merge does not
            // by itself guarantee an account.
            return new MergeAccountResult { Account = GrpcAccountProtoMapper.MapAccount(reply.Account) };
        }
        catch (Exception e) when (!IsAccountServiceCancellation(e))
        {
            Log.Exception(e, "MergeAccountAsync failed");
            throw;
        }
    }

    public async Task<DeleteAccountResult> DeleteAccountAsync(CancellationToken cancellationToken)
    {
        try
        {
            await Stub.DeleteAccountAsync(new Wire.DeleteAccountReq(), UserHeaders(), null, cancellationToken).ConfigureAwait(false);
            // Success is only ever true here; a failed deletion reaches the caller as an
            // exception, not as a false result.
            return new DeleteAccountResult { Success = true };
        }
        catch (Exception e) when (!IsAccountServiceCancellation(e))
        {
            Log.Exception(e, "DeleteAccountAsync failed");
            throw;
        }
    }

    public async Task LinkAppleAsync(string token, CancellationToken cancellationToken)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        await Classified("LinkAppleAsync", false, () => Stub.LinkAppleAsync(new Wire.LinkAppleReq { Token = token }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkGameCenterAsync(AccountGameCenter account, CancellationToken cancellationToken)
    {
        // Only the object itself is checked. Its strings are mapped inside the lambda, so a null
        // among them is refused by the wire message, logged by Classified and rethrown, while a
        // null account is thrown unlogged.
        if (account is null) throw new ArgumentNullException(nameof(account), "Account can not be null");
        await Classified("LinkGameCenterAsync", false, () =>
            Stub.LinkGameCenterAsync(new Wire.LinkGameCenterReq { Account = GrpcAccountProtoMapper.MapAccountGameCenter(account) }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkDeviceAsync(string deviceId, CancellationToken cancellationToken)
    {
        Require(deviceId, "Device ID cannot be null or empty", nameof(deviceId));
        await Classified("LinkDeviceAsync", false, () => Stub.LinkDeviceAsync(new Wire.LinkDeviceReq { Id = deviceId }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkEmailAsync(string email, string password, CancellationToken cancellationToken)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        Require(password, "Password cannot be null or empty", nameof(password));
        // The typedByPlayer flag turns an InvalidArgument reply, such as for a mistyped address,
        // into a debug line. The same status from LinkDeviceAsync is logged as an exception.
        await Classified("LinkEmailAsync", false, () =>
            Stub.LinkEmailAsync(new Wire.LinkEmailReq { Email = email, Password = password }, UserHeaders(), null, cancellationToken), typedByPlayer: true).ConfigureAwait(false);
    }

    public async Task LinkFacebookAsync(string token, CancellationToken cancellationToken)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        await Classified("LinkFacebookAsync", false, () =>
            Stub.LinkFacebookAsync(new Wire.LinkFacebookReq { Account = new Wire.AccountFacebook { Token = token } }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkGoogleAsync(string token, CancellationToken cancellationToken)
    {
        Require(token, "Token cannot be null or empty", nameof(token));
        // Passing true for softLogRpc makes RPC failures without a branch of their own a warning,
        // because the caller may go on to try the other Google method, with a code instead of a
        // token. An error that is not an RpcException is still logged as an exception.
        await Classified("LinkGoogleAsync", true, () => Stub.LinkGoogleAsync(new Wire.LinkGoogleReq { Token = token }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkGoogleWithCodeAsync(string code, CancellationToken cancellationToken)
    {
        Require(code, "Code cannot be null or empty", nameof(code));
        await Classified("LinkGoogleWithCodeAsync", true, () =>
            Stub.LinkGoogleWithCodeAsync(new Wire.LinkGoogleWithCodeReq { Code = code }, UserHeaders(), null, cancellationToken)).ConfigureAwait(false);
    }

    public async Task LinkEmailRequestCodeAsync(string email, CancellationToken cancellationToken)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        await Classified("LinkEmailRequestCodeAsync", false, () =>
            Stub.LinkEmailRequestCodeAsync(new Wire.LinkEmailRequestCodeReq { Email = email }, UserHeaders(), null, cancellationToken), typedByPlayer: true).ConfigureAwait(false);
    }

    public async Task LinkEmailVerifyCodeAsync(string email, string code, CancellationToken cancellationToken)
    {
        Require(email, "Email cannot be null or empty", nameof(email));
        Require(code, "Code cannot be null or empty", nameof(code));
        await Classified("LinkEmailVerifyCodeAsync", false, () =>
            Stub.LinkEmailVerifyCodeAsync(new Wire.LinkEmailVerifyCodeReq { Email = email, Code = code }, UserHeaders(), null, cancellationToken), typedByPlayer: true).ConfigureAwait(false);
    }

    public Task UnlinkAppleAsync(CancellationToken cancellationToken) =>
        Classified("UnlinkAppleAsync", false, () => Stub.UnlinkAppleAsync(new Wire.UnlinkAppleReq(), UserHeaders(), null, cancellationToken));

    public Task UnlinkGameCenterAsync(CancellationToken cancellationToken) =>
        Classified("UnlinkGameCenterAsync", false, () => Stub.UnlinkGameCenterAsync(new Wire.UnLinkGameCenterReq(), UserHeaders(), null, cancellationToken));

    /// <summary>
    /// A refusal can arrive in two ways: as an exception, or as a normal reply whose status says
    /// why the device was not unlinked. Callers must therefore look at Status even when the task
    /// completes. The force flag is passed on to the server, which decides what it permits.
    /// </summary>
    public async Task<UnlinkDeviceResult> UnlinkDeviceAsync(string deviceId, bool force, CancellationToken cancellationToken)
    {
        Require(deviceId, "Device ID cannot be null or empty", nameof(deviceId));
        try
        {
            Wire.UnlinkDeviceV2Resp reply = await Stub.UnlinkDeviceV2Async(new Wire.UnlinkDeviceV2Req { Id = deviceId, Force = force }, UserHeaders(), null, cancellationToken).ConfigureAwait(false);
            return new UnlinkDeviceResult { Status = GrpcAccountProtoMapper.MapUnlinkDeviceStatus(reply.Status) };
        }
        catch (Exception e) when (!IsAccountServiceCancellation(e))
        {
            Log.Exception(e, "UnlinkDeviceAsync failed");
            throw;
        }
    }

    public Task UnlinkEmailAsync(CancellationToken cancellationToken) =>
        Classified("UnlinkEmailAsync", false, () => Stub.UnlinkEmailAsync(new Wire.UnlinkEmailReq(), UserHeaders(), null, cancellationToken));

    public Task UnlinkFacebookAsync(CancellationToken cancellationToken) =>
        Classified("UnlinkFacebookAsync", false, () => Stub.UnlinkFacebookAsync(new Wire.UnlinkFacebookReq(), UserHeaders(), null, cancellationToken));

    public Task UnlinkGoogleAsync(CancellationToken cancellationToken) =>
        Classified("UnlinkGoogleAsync", false, () => Stub.UnlinkGoogleAsync(new Wire.UnlinkGoogleReq(), UserHeaders(), null, cancellationToken));

    /// <summary>
    /// The callers are async methods, so the ArgumentException is stored in the returned task and
    /// appears when that is awaited, not at the call itself. Whitespace passes this check.
    /// </summary>
    static void Require(string? value, string message, string parameter)
    {
        if (string.IsNullOrEmpty(value)) throw new ArgumentException(message, parameter);
    }

    // The request is built inside, so a refused wire value is logged like a failed call.
    /// <param name="typedByPlayer">The request carries what the player typed (an address, a code), which the server may refuse as such.</param>
    static async Task Classified<TReply>(string operation, bool softLogRpc, Func<AsyncUnaryCall<TReply>> call, bool typedByPlayer = false)
    {
        // The delegate is invoked inside the try, so errors from building the request or the
        // headers are caught as well as those of the call. The reply is dropped: completing
        // without an exception is the only sign of success.
        try
        {
            await call().ConfigureAwait(false);
        }
        catch (Exception e) when (!IsAccountServiceCancellation(e))
        {
            LogAccountRequestFailure(e, softLogRpc, operation, typedByPlayer);
            throw;
        }
    }

    /// <summary>
    /// Cancellation comes in two shapes, the .NET exception and an RPC status, and both must count
    /// or a cancelled call would be logged as a failure. The caller's token is not consulted, and
    /// an expired deadline (DeadlineExceeded) is not treated as cancellation.
    /// </summary>
    static bool IsAccountServiceCancellation(Exception e) =>
        e is OperationCanceledException || e is RpcException { StatusCode: StatusCode.Cancelled };

    /// <summary>
    /// The first matching branch wins, so the specific statuses must stay above the softLogRpc one.
    /// For LinkGoogleAsync, ResourceExhausted gives the "refused for now" warning and
    /// Unauthenticated the fallback warning; for LinkAppleAsync, Unauthenticated reaches the last
    /// branch and is logged as an exception.
    /// </summary>
    static void LogAccountRequestFailure(Exception e, bool softLogRpc, string operation, bool typedByPlayer)
    {
        // Logged at info level with the server's detail only, without the exception, since a
        // conflict is an expected outcome of linking. The caller still receives the exception and
        // has to act on it.
        if (e is RpcException { StatusCode: StatusCode.AlreadyExists } conflict)
            Log.Info(operation + AlreadyExistsText + conflict.Status.Detail);
        else if (e is RpcException { StatusCode: StatusCode.ResourceExhausted } held)
            Log.Warn(operation + " refused by the server for now: " + held.Status.Detail);
        // A sign-in the server does not offer, or what the player typed that it refuses, is no failure of the request; the caller says what it means.
        else if (e is RpcException { StatusCode: StatusCode.Unimplemented } || (typedByPlayer && e is RpcException { StatusCode: StatusCode.InvalidArgument }))
            Log.Debug(operation + ": " + ((RpcException)e).Status.Detail);
        else if (softLogRpc && e is RpcException rpc)
            Log.WarnFormat("{0} failed ({1}); caller may fall back to an alternate Google token mode. Detail: {2}", operation, rpc.StatusCode, rpc.Status.Detail);
        else
            Log.Exception(e, operation + " failed");
    }
}
