using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps.BattlePass.Client;
using Bastionfray.Backend.Transport.Clients.Accounts;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Accounts;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// The settings screen's account: links an e-mail address (by a mailed code) or the games sign-in
/// through the backend's link-or-merge, and when the identity is another account's, shows the player
/// both progresses and keeps the one chosen. The prompts run on the main thread whatever thread the
/// backend asks from.
/// </summary>
internal sealed class AccountLinks : IAccountLinks, IEmailCodeVerifier
{
    readonly Func<INakamaApiService?> _api;
    readonly Func<INakamaServer?> _server;
    readonly Func<CloudSaveManager?> _cloud;
    readonly Func<GameDataManager?> _game;
    readonly Func<string?> _season;
    readonly bool _gamesSignInOffered;
    IAccountLinkPrompts? _prompts;
    SynchronizationContext? _mainThread;
    /// <summary>The other account's cloud save the choice card was read from: set aside on the server when this progress is kept.</summary>
    FileBasedPrefsSaveFileModel? _otherSave;
    /// <summary>The other account of the choice card.</summary>
    string? _otherUserId;

    /// <param name="api">The backend's session service while the backend runs.</param>
    /// <param name="server">The backend's connection to the server, for the account's own client.</param>
    /// <param name="cloud">The cloud save of the world the page is in, which a switch hands the chosen save.</param>
    /// <param name="game">The game whose save this device's progress is read from.</param>
    /// <param name="season">The instance of the season pass running now, whose state each side shows.</param>
    /// <param name="gamesSignInOffered">False when the server takes no games sign-in: the page does not offer it.</param>
    public AccountLinks(Func<INakamaApiService?> api, Func<INakamaServer?> server, Func<CloudSaveManager?> cloud, Func<GameDataManager?> game,
        Func<string?> season, bool gamesSignInOffered)
    {
        _api = api;
        _server = server;
        _cloud = cloud;
        _game = game;
        _season = season;
        _gamesSignInOffered = gamesSignInOffered;
        DevozoVezarServices.Current.TryAdd<IEmailCodeVerifier>(this);
    }

    INakamaApiService? Api => _api();

    CloudSaveManager? Cloud => _cloud();

    public bool IsOnline => Api is { IsUserAuthenticated: true };

    public async Task<LinkedAccountsView> RefreshAsync(CancellationToken cancellationToken)
    {
        if (Api is not { IsUserAuthenticated: true } api || _server() is not { } server
            || !server.TryGetClient(out IAccountClient? accounts) || accounts is null) return LinkedAccountsView.Offline;
        try
        {
            await api.GetLinkedProvidersAsync(reconcileWithServer: true, cancellationToken);
            Account? account = await accounts.GetAccountAsync(cancellationToken);
            bool email = !string.IsNullOrEmpty(account?.Email), google = !string.IsNullOrEmpty(account?.User?.GoogleId);
            int methods = (account?.Devices.Count ?? 0) + (email ? 1 : 0) + (google ? 1 : 0);
            return new LinkedAccountsView(true, email ? SecretLogFormat.MaskEmail(account!.Email) : null, google,
                GamesSignInAvailable(api), methods);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("The account's linked logins could not be read: " + e.Message);
            return LinkedAccountsView.Offline;
        }
    }

    bool GamesSignInAvailable(INakamaApiService api) => _gamesSignInOffered && api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames);

    public async Task<EmailCodeRequest> SendEmailCodeAsync(string email, CancellationToken cancellationToken)
    {
        if (Api is not { IsUserAuthenticated: true } api || !LooksLikeAddress(email)) return EmailCodeRequest.Refused;
        try
        {
            await api.RequestEmailLinkCodeAsync(email.Trim(), cancellationToken);
            return EmailCodeRequest.Done;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            if (EmailCodeNakamaAuthenticator.CodeRequestWait(e) is { } wait)
            {
                Log.Info("No code was sent to " + SecretLogFormat.MaskEmail(email) + " yet: the server asks to wait " + wait.TotalSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s.");
                return new EmailCodeRequest(false, wait);
            }
            Log.Warning("No code was sent to " + SecretLogFormat.MaskEmail(email) + ": " + e.Message);
            return EmailCodeRequest.Refused;
        }
    }

    static bool LooksLikeAddress(string? email) =>
        email?.Trim() is { Length: >= 3 and <= 254 } address && address.IndexOf('@') is var at && at > 0 && at < address.Length - 1 && !address.Any(char.IsWhiteSpace);

    public Task<AccountLinkOutcome> LinkEmailAsync(string email, string code, IAccountLinkPrompts prompts, CancellationToken cancellationToken) =>
        LinkAsync(api => api.LinkOrMergeEmailAccountWithCodeAsync(email.Trim(), new Resolver(this), code.Trim(), cancellationToken), prompts, cancellationToken);

    public async Task<AccountLinkOutcome> LinkGamesSignInAsync(IAccountLinkPrompts prompts, CancellationToken cancellationToken)
    {
        AccountLinkOutcome outcome = await LinkAsync(api => api.LinkOrMergeAccountAsync(NakamaLoginType.GooglePlayGames, new Resolver(this), cancellationToken),
            prompts, cancellationToken);
        // A server without the sign-in answers the attempt as a cancelled one; the player is told why.
        return outcome == AccountLinkOutcome.Cancelled && Api is { } api && !GamesSignInAvailable(api)
            ? AccountLinkOutcome.NotAvailable
            : outcome;
    }

    async Task<AccountLinkOutcome> LinkAsync(Func<INakamaApiService, Task<LinkOrMergeResult>> link, IAccountLinkPrompts prompts, CancellationToken cancellationToken)
    {
        if (Api is not { IsUserAuthenticated: true } api) return AccountLinkOutcome.Failed;
        string? before = api.UserId;
        _prompts = prompts;
        _mainThread = SynchronizationContext.Current;
        try
        {
            LinkOrMergeResult result = await link(api);
            switch (result.Status)
            {
                case LinkOrMergeStatus.Linked:
                    return AccountLinkOutcome.Linked;
                case LinkOrMergeStatus.Aborted:
                    Cloud?.ExpectAccountSwitch(false);
                    return AccountLinkOutcome.Cancelled;
                // A switch whose re-announcement failed has still moved the session: its save follows all the same.
                case LinkOrMergeStatus.Merged or LinkOrMergeStatus.Failed when result.Choice == AccountConflictChoice.SwitchToIncomingAccount
                                                                             && !string.Equals(api.UserId, before, StringComparison.Ordinal):
                    Log.Info("The player switched to the other account's progress; this device's save is kept as the pre-cloud copy.");
                    JoinedAccounts.Record(before, api.UserId);
                    if (Cloud is { } cloud) await cloud.AdoptSwitchedAccountAsync(before ?? "", cancellationToken);
                    return AccountLinkOutcome.SwitchedToOtherProgress;
                case LinkOrMergeStatus.Merged:
                    Log.Info("The player kept this device's progress; the other account was joined into this one.");
                    JoinedAccounts.Record(_otherUserId, api.UserId);
                    await OnMainThread(() =>
                    {
                        if (_otherSave is { } setAside) TakeGrantsOf(setAside);
                        Cloud?.OtherAccountJoinedIn();
                        return Task.FromResult(true);
                    });
                    return AccountLinkOutcome.KeptThisProgress;
                default:
                    Cloud?.ExpectAccountSwitch(false);
                    // The backend's line says why.
                    Log.Info("The link did not complete (" + result.ErrorCode + ").");
                    return AccountLinkOutcome.Failed;
            }
        }
        catch (OperationCanceledException)
        {
            Cloud?.ExpectAccountSwitch(false);
            return AccountLinkOutcome.Cancelled;
        }
        catch (Exception e)
        {
            Cloud?.ExpectAccountSwitch(false);
            Log.Exception(e, "Account link");
            return AccountLinkOutcome.Failed;
        }
        finally
        {
            _prompts = null;
            _otherSave = null;
            _otherUserId = null;
        }
    }

    /// <summary>
    /// The gifts, season pass rewards and purchases of the other account's save, which the merge set aside, that this
    /// device's save lacks are taken into it (once each, by their ids) and written; how many.
    /// </summary>
    int TakeGrantsOf(FileBasedPrefsSaveFileModel setAside)
    {
        if (_game() is not { InventoryData: { } inventory, ProgressSave: { } progress, RankingSave: { } ranking } game) return 0;
        List<GrantRecord> carried;
        try { carried = GrantJournal.CarryInto(inventory, progress, ranking, SaveGrants.Section(setAside, InventoryData.SAVE_KEY, () => new InventoryData())); }
        catch (InvalidDataException e)
        {
            Log.Warning("The other account's save could not be read for what it was granted or bought: " + e.Message);
            return 0;
        }
        if (carried.Count == 0) return 0;
        inventory.ChangeData();
        progress.ChangeData();
        ranking.ChangeData();
        try { game.SaveData(true); }
        catch (SaveWriteException e) { Log.Warning("The save with what the other account was granted or bought is written later: " + e.Message); }
        Log.Info($"The other account's save, set aside, held {carried.Count} gift(s), season pass reward(s) or purchase(s) this save lacks; they are taken into it.");
        OWKEventManager.TriggerEvent(EventName.UpdateRessources);
        return carried.Count;
    }

    public async Task<bool> UnlinkAsync(AccountLinkKind kind, CancellationToken cancellationToken)
    {
        if (Api is not { IsUserAuthenticated: true } api) return false;
        LinkedAccountsView view = await RefreshAsync(cancellationToken);
        if (!view.CanUnlink)
        {
            Log.Warning("The last way to log in to the account is never unlinked.");
            return false;
        }
        return kind == AccountLinkKind.Email
            ? await api.UnlinkEmailAccountAsync("", cancellationToken)
            : await api.UnlinkAccountAsync(NakamaLoginType.GooglePlayGames, cancellationToken);
    }

    /// <summary>A merge needs the address proved again: the player types the code just mailed.</summary>
    public Task<string> GetVerificationCodeAsync(string email, CancellationToken cancellationToken = default) =>
        _prompts is { } prompts ? OnMainThread(() => prompts.AskForCodeAsync(SecretLogFormat.MaskEmail(email), cancellationToken)) : Task.FromResult("");

    Task<T> OnMainThread<T>(Func<Task<T>> call)
    {
        if (_mainThread is null || SynchronizationContext.Current == _mainThread) return call();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _mainThread.Post(async _ =>
        {
            try { done.TrySetResult(await call()); }
            catch (OperationCanceledException e) { done.TrySetCanceled(e.CancellationToken); }
            catch (Exception e) { done.TrySetException(e); }
        }, null);
        return done.Task;
    }

    AccountProgressSummary ThisDevice()
    {
        try { _game()?.SaveData(true); }
        catch (SaveWriteException) { }
        return AccountProgress.Read(FileBasedPrefs.LatestData);
    }

    /// <summary>The season pass of the account whose session <paramref name="sessionToken"/> is.</summary>
    Task<AccountPassSummary?> PassOfAsync(string? sessionToken, CancellationToken cancellationToken) =>
        string.IsNullOrEmpty(sessionToken) || _server() is not { } server || !server.TryGetClient(out IBattlePassClient? pass)
            ? Task.FromResult<AccountPassSummary?>(null)
            : AccountProgress.PassOfAsync(pass, _season(), sessionToken, cancellationToken);

    /// <summary>Shows both progresses, their purchases and season passes; the other account's is read with its own session, which the preview proved.</summary>
    sealed class Resolver(AccountLinks owner) : IAccountConflictResolver
    {
        public async Task<AccountConflictChoice> ResolveAsync(AccountConflict conflict, CancellationToken cancellationToken = default)
        {
            if (owner._prompts is not { } prompts) return AccountConflictChoice.Abort;
            AccountConflictIncomingPreview preview = await conflict.PreviewIncomingAsync(cancellationToken);
            owner._otherUserId = preview.UserId;
            owner._otherSave = await AccountProgress.CloudSaveOfAsync(preview.SessionToken, cancellationToken);
            AccountProgressSummary other = AccountProgress.Read(owner._otherSave) with { Pass = await owner.PassOfAsync(preview.SessionToken, cancellationToken) };
            AccountPassSummary? thisPass = await owner.PassOfAsync(owner.Api?.AuthToken, cancellationToken);
            AccountKeepChoice choice = await owner.OnMainThread(async () =>
            {
                AccountKeepChoice chosen = await prompts.ChooseAsync(owner.ThisDevice() with { Pass = thisPass }, other, cancellationToken);
                if (chosen == AccountKeepChoice.SwitchToOtherProgress) owner.Cloud?.ExpectAccountSwitch(true);
                return chosen;
            });
            return choice switch
            {
                AccountKeepChoice.KeepThisProgress => AccountConflictChoice.KeepCurrentAccount,
                AccountKeepChoice.SwitchToOtherProgress => AccountConflictChoice.SwitchToIncomingAccount,
                _ => AccountConflictChoice.Abort,
            };
        }
    }
}
