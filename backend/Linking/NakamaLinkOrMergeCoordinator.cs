using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Transport;

namespace Bastionfray.Backend.Linking;

/// <summary>
/// One call that links an identity and, when it already belongs to another player, shows both
/// accounts to the game's resolver and keeps the current account, switches to the other one
/// (merging through the merge handler) or gives up.
/// </summary>
public sealed class NakamaLinkOrMergeCoordinator
{
    public const string LOG_TAG = "NakamaLinkOrMergeCoordinator";

    readonly INakamaServer _server;
    readonly INakamaSettings _settings;
    readonly NakamaLinkingHandler _linkingHandler;
    readonly NakamaAccountMergeHandler _mergeHandler;

    public NakamaLinkOrMergeCoordinator(INakamaServer server, INakamaSettings settings, NakamaLinkingHandler linkingHandler, NakamaAccountMergeHandler mergeHandler)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _linkingHandler = linkingHandler ?? throw new ArgumentNullException(nameof(linkingHandler));
        _mergeHandler = mergeHandler ?? throw new ArgumentNullException(nameof(mergeHandler));
    }

    public Task<LinkOrMergeResult> LinkOrMergePlatformAccountAsync(IAccountConflictResolver? resolver, CancellationToken cancellationToken)
    {
        NakamaLoginType platform = PlatformLogin.GetLoginType();
        return LinkOrMergeAsync(t => _linkingHandler.LinkAccountAsync(platform, t), platform, resolver, cancellationToken, false);
    }

    public Task<LinkOrMergeResult> LinkOrMergeAccountAsync(NakamaLoginType loginType, IAccountConflictResolver? resolver, CancellationToken cancellationToken) =>
        LinkOrMergeAsync(t => _linkingHandler.LinkAccountAsync(loginType, t), loginType, resolver, cancellationToken, false);

    public Task<LinkOrMergeResult> LinkOrMergeEmailAccountAsync(string email, string password, IAccountConflictResolver? resolver, CancellationToken cancellationToken) =>
        LinkOrMergeAsync(t => _linkingHandler.LinkEmailAccountAsync(email, password, t), NakamaLoginType.EmailPassword, resolver, cancellationToken, false);

    public Task<LinkOrMergeResult> LinkOrMergeEmailAccountWithCodeAsync(string email, IAccountConflictResolver? resolver, string code, CancellationToken cancellationToken) =>
        LinkOrMergeAsync(t => _linkingHandler.LinkEmailAccountWithCodeAsync(email, code, t), NakamaLoginType.EmailCode, resolver, cancellationToken, true);

    async Task<LinkOrMergeResult> LinkOrMergeAsync(Func<CancellationToken, Task<LinkResult>> linkCall, NakamaLoginType provider, IAccountConflictResolver? resolver,
        CancellationToken cancellationToken, bool requiresFreshEmailCode)
    {
        if (resolver is null)
        {
            switch (AccountConflictResolverProvider.TryGet(_settings, out resolver, out string? error))
            {
                case AccountConflictResolverLookup.NotConfigured:
                    NakamaLogger.Accounts.ErrorTag(LOG_TAG, "LinkOrMerge aborted: an IAccountConflictResolver is required (pass one, or set AccountConflictResolverClass in Nakama Settings).");
                    return LinkOrMergeResult.Failed(LinkOrMergeErrorCode.ResolverRequired,
                        "An IAccountConflictResolver is required (pass one, or set AccountConflictResolverClass in Nakama Settings).");
                case AccountConflictResolverLookup.LoadFailed:
                    NakamaLogger.Accounts.ErrorTag(LOG_TAG, "LinkOrMerge aborted: " + error);
                    return LinkOrMergeResult.Failed(LinkOrMergeErrorCode.ResolverLoadFailed, error);
            }
        }
        LinkResult link;
        try
        {
            link = await linkCall(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.ExceptionTag(e, LOG_TAG, "LinkOrMerge failed during the link step.");
            return LinkOrMergeResult.Failed(LinkOrMergeErrorCode.LinkFailed, e.Message);
        }
        return link switch
        {
            LinkResult.Success => LinkOrMergeResult.Linked(),
            LinkResult.Fail => LinkOrMergeResult.Failed(LinkOrMergeErrorCode.LinkFailed, "Link failed; see logs for the underlying reason."),
            LinkResult.Cancel => LinkOrMergeResult.Aborted(),
            LinkResult.AnotherAccountAlreadyExists => await ResolveConflictAsync(provider, requiresFreshEmailCode, resolver!, _linkingHandler.LastLinkInfo,
                cancellationToken).ConfigureAwait(false),
            _ => LinkOrMergeResult.Failed(LinkOrMergeErrorCode.Unknown, "Unknown link result: " + link + "."),
        };
    }

    async Task<LinkOrMergeResult> ResolveConflictAsync(NakamaLoginType provider, bool requiresFreshEmailCode, IAccountConflictResolver resolver,
        NakamaAuthenticatorInfo? conflictLinkInfo, CancellationToken cancellationToken)
    {
        string providerName = NakamaAuthProviderMapping.NameOf(provider);
        string reason = "This " + providerName + " account is already linked to another player.";
        AccountSide current;
        try
        {
            current = await BuildCurrentSideAsync(_server.UserId ?? "", cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            return LinkOrMergeResult.Aborted();
        }
        var adapter = new AccountConflictResolverAdapter(resolver, providerName, reason, requiresFreshEmailCode, current, cancellationToken, _mergeHandler, conflictLinkInfo);
        AccountMergeResult merge = await _mergeHandler.MergeAccountsAsync(adapter, _server.AuthToken, cancellationToken, conflictLinkInfo).ConfigureAwait(false);
        if (merge.Success)
            return LinkOrMergeResult.Merged(merge.Option == AccountMergeOption.KeepOther ? AccountConflictChoice.SwitchToIncomingAccount : AccountConflictChoice.KeepCurrentAccount,
                merge.ResultSession);
        LinkOrMergeErrorCode code = merge.FailureReason switch
        {
            MergeFailureReason.Cancelled => LinkOrMergeErrorCode.None,
            MergeFailureReason.NoPendingConflict => LinkOrMergeErrorCode.NoPendingConflict,
            MergeFailureReason.ReAuthFailed => LinkOrMergeErrorCode.ReAuthFailed,
            MergeFailureReason.MergeRpcFailed => LinkOrMergeErrorCode.MergeRpcFailed,
            MergeFailureReason.PostMergeAuthFailed => LinkOrMergeErrorCode.PostMergeAuthFailed,
            MergeFailureReason.MergeInProgress => LinkOrMergeErrorCode.MergeInProgress,
            MergeFailureReason.ConflictChanged => LinkOrMergeErrorCode.ConflictChanged,
            _ => LinkOrMergeErrorCode.Unknown,
        };
        if (merge.FailureReason == MergeFailureReason.Cancelled) return LinkOrMergeResult.Aborted();
        return LinkOrMergeResult.Failed(code, merge.ErrorMessage, merge.ResultSession,
            code == LinkOrMergeErrorCode.PostMergeAuthFailed ? AccountConflictChoice.SwitchToIncomingAccount : null);
    }

    async Task<AccountSide> BuildCurrentSideAsync(string userId, CancellationToken cancellationToken)
    {
        try
        {
            Account? account = await _server.GetClient<IAccountClient>().GetAccountAsync(cancellationToken).ConfigureAwait(false);
            return account?.User is { } user
                ? new AccountSide(userId, true, user.DisplayName, AccountCreatedAt.ToNullable(user.CreateTime))
                : new AccountSide(userId, true);
        }
        catch (Exception e) when (GrpcCallCancellation.IsCancellation(e))
        {
            throw;
        }
        catch (Exception e)
        {
            NakamaLogger.Accounts.WarnTag(LOG_TAG, "Could not fetch current-account metadata for conflict UI (non-fatal): " + e.Message);
            return new AccountSide(userId, true);
        }
    }

    sealed class AccountConflictResolverAdapter(IAccountConflictResolver resolver, string provider, string reason, bool requiresFreshEmailCode, AccountSide currentSide,
        CancellationToken cancellationToken, NakamaAccountMergeHandler mergeHandler, NakamaAuthenticatorInfo? conflictLinkInfo) : INakamaAccountMergeHandler
    {
        public async Task<AccountMergeOption> MergeAccounts(MergeClientData oldClient, MergeClientData newClient, CancellationToken _ = default)
        {
            AccountSide current = currentSide;
            if (!string.Equals(currentSide.UserId, oldClient.UserId, StringComparison.Ordinal))
            {
                NakamaLogger.Accounts.WarnTag(LOG_TAG, "Account conflict current-side UserId mismatch (enriched=" + SecretLogFormat.Describe(currentSide.UserId)
                    + ", mergeHandler=" + SecretLogFormat.Describe(oldClient.UserId) + "); falling back to a bare AccountSide without DisplayName/CreatedAt.");
                current = new AccountSide(oldClient.UserId ?? "", true);
            }
            var incoming = new AccountSide(newClient.UserId ?? "", false);
            var conflict = new AccountConflict(current, incoming, provider, reason, requiresFreshEmailCode,
                token => mergeHandler.PreviewConflictingAccountAsync(conflictLinkInfo, token));
            AccountConflictChoice choice = await resolver.ResolveAsync(conflict, cancellationToken).ConfigureAwait(false);
            return choice switch
            {
                AccountConflictChoice.KeepCurrentAccount => AccountMergeOption.KeepCurrent,
                AccountConflictChoice.SwitchToIncomingAccount => AccountMergeOption.KeepOther,
                _ => AccountMergeOption.Cancel,
            };
        }
    }
}

public enum AccountConflictResolverLookup
{
    Found = 0,
    NotConfigured = 1,
    LoadFailed = 2,
}

/// <summary>Finds the game's conflict resolver: the registered one wins; a class named in the settings must be in the build's table.</summary>
public static class AccountConflictResolverProvider
{
    public static AccountConflictResolverLookup TryGet(INakamaSettings? settings, out IAccountConflictResolver? resolver, out string? errorMessage)
    {
        errorMessage = null;
        resolver = AccountConflictResolverRegistry.Resolver;
        if (resolver is not null) return AccountConflictResolverLookup.Found;
        settings ??= NakamaSettings.Load();
        string? className = settings?.AccountConflictResolverClass;
        if (string.IsNullOrWhiteSpace(className)) return AccountConflictResolverLookup.NotConfigured;
        try
        {
            if (ExtensionTypes.AccountConflictResolvers.TryCreate(className, out resolver) && resolver is not null) return AccountConflictResolverLookup.Found;
        }
        catch (Exception e)
        {
            resolver = null;
            errorMessage = "AccountConflictResolverClass '" + className + "' could not be created: " + e.Message;
            return AccountConflictResolverLookup.LoadFailed;
        }
        resolver = null;
        errorMessage = "AccountConflictResolverClass '" + className + "' is set but no resolver was registered for the player build. "
            + "Add the class to ExtensionTypes.AccountConflictResolvers, or call AccountConflictResolverRegistry.Register before the backend package starts.";
        return AccountConflictResolverLookup.LoadFailed;
    }
}
