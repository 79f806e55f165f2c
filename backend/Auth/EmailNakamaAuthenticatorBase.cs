using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Grpc.Core;

namespace Bastionfray.Backend.Auth;

/// <summary>The e-mail login methods' shared half: device login, unlink, the server check and the shared linked state.</summary>
public abstract class EmailNakamaAuthenticatorBase : INakamaAuthenticator
{
    readonly string _deviceId;
    readonly IIdentityService _identityService;
    readonly EmailLinkCache _linkCache;

    private protected EmailNakamaAuthenticatorBase(INakamaSettings settings, IIdentityService identityService, EmailLinkCache linkCache, string logTag)
    {
        ArgumentNullException.ThrowIfNull(identityService);
        _identityService = identityService;
        _linkCache = linkCache;
        _deviceId = BuiltInAuthenticator.ReadDeviceId(settings, identityService, logTag);
    }

    public abstract string LogTag { get; }

    public abstract string AuthenticatorId { get; }

    protected EmailLinkCache LinkCache => _linkCache;

    public bool IsLinked => _linkCache.IsLinked;

    public void InvalidateLinkedCache() => _linkCache.SetLinked(false);

    public void MarkLinked() => _linkCache.SetLinked(true);

    public Task<Session?> AuthenticateAsyncWithDeviceId(INakamaApiClient client, CancellationToken cancellationToken = default) =>
        BuiltInAuthenticator.DeviceLoginAsync(client, _identityService, _deviceId, LogTag, cancellationToken);

    public abstract Task<Session?> AuthenticateAsync(INakamaApiClient client, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    public abstract Task<LinkResult> LinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default);

    public async Task<bool> UnlinkAsync(IAccountClient accountClient, NakamaAuthenticatorInfo authenticatorInfo, CancellationToken cancellationToken = default)
    {
        try
        {
            await accountClient.UnlinkEmailAsync(cancellationToken).ConfigureAwait(false);
            _linkCache.SetLinked(false);
            return true;
        }
        catch (Exception e)
        {
            NakamaLogger.Auth.ErrorTag(LogTag, "Failed to unlink email: " + e.Message);
            return false;
        }
    }

    public async Task<bool> IsLinkedAsync(IAccountClient accountClient, CancellationToken cancellationToken = default)
    {
        try
        {
            Account? account = await accountClient.GetAccountAsync(cancellationToken).ConfigureAwait(false);
            _linkCache.SetLinked(!string.IsNullOrEmpty(account?.Email));
            return _linkCache.IsLinked;
        }
        catch (Exception e)
        {
            BuiltInAuthenticator.LogLinkCheckFailure(LogTag, "email", e);
            return false;
        }
    }

    /// <summary>The outcome of a failed link by the rules both e-mail links share; null (after its error
    /// log) when the failure is to reach the caller. Used as an exception filter, so the failure stays unchanged.</summary>
    private protected LinkResult? LinkOutcome(Exception e)
    {
        switch (e)
        {
            case OperationCanceledException:
            case RpcException { StatusCode: StatusCode.Cancelled }:
                return LinkResult.Cancel;
            case RpcException { StatusCode: StatusCode.AlreadyExists }:
                return LinkResult.AnotherAccountAlreadyExists;
            // The address or code as the player typed it: the link's caller says so.
            case RpcException { StatusCode: StatusCode.InvalidArgument }:
                return null;
            case RpcException rpc:
                NakamaLogger.Auth.ErrorTagFormat(LogTag, "Failed to link email (RpcException): {0}", rpc);
                return null;
            default:
                NakamaLogger.Auth.ErrorTag(LogTag, "Failed to link email " + e.Message);
                return null;
        }
    }

    /// <summary>A server answer of status Cancelled as the caller's cancellation.</summary>
    protected static async Task<Session?> CancelledAsOperationCancelled(Task<Session?> call, string message, CancellationToken cancellationToken)
    {
        try
        {
            return await call.ConfigureAwait(false);
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.Cancelled)
        {
            throw new OperationCanceledException(message, e, cancellationToken);
        }
    }

    protected static string Masked(string email) => SecretLogFormat.MaskEmail(email);

    /// <summary>The verifier the game registered, for codes the player types in.</summary>
    protected static IEmailCodeVerifier GetVerifier() =>
        DevozoVezarServices.TryGet(out IEmailCodeVerifier? verifier) && verifier is not null
            ? verifier
            : throw new InvalidOperationException("No IEmailCodeVerifier registered. Register one via DevozoVezarServices.Add<IEmailCodeVerifier>(...) before initiating the email/code flow, or provide VerificationCode on NakamaAuthenticatorInfo.");
}
