using System.Text.Json.Nodes;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;

namespace Bastionfray.Game.CloudSave;

/// <summary>Links the games sign-in's identity to the signed-in account, or tells it is already another account's.</summary>
public interface IPlatformAccountLinks
{
    /// <summary>False when the server this run plays on takes no games sign-in.</summary>
    bool IsOffered { get; }

    Task<bool> IsLinkedAsync(INakamaApiService api, CancellationToken cancellationToken);
    Task<LinkResult> LinkAsync(INakamaApiService api, CancellationToken cancellationToken);

    /// <summary>A fresh credential of the games sign-in for the server; null when it gives none.</summary>
    Task<string?> PlatformTokenAsync(CancellationToken cancellationToken);

    /// <summary>Joins the account this device left (by its session) into the signed-in one, whose objects the server keeps aside.</summary>
    Task JoinLeftAccountAsync(string leftSessionToken, CancellationToken cancellationToken);
}

/// <summary>
/// Ties the device account to the player's games sign-in during the start-up: links the identity
/// when no account has it, and when another account owns it, switches the session to that account
/// after keeping a copy of the local save, and joins the account it left into it (its device id
/// then logs in to the account it plays, and no empty account stays behind on the server).
/// </summary>
public sealed class PlatformAccountLogin : Behaviour, IPlatformSignIn
{
    [Needs] readonly ServiceRef<SdkService<IPlatformAccountLinks>> _links = default;
    [Needs] readonly ServiceRef<SdkService<INakamaApiService>> _api = default;
    [Needs] readonly ServiceRef<GamesSignInChoice> _choice = default;
    [Needs] readonly ServiceRef<GameDataManager> _game = default;

    string _providerName = "";
    bool _sessionChangeRequested;
    bool _verifyingLinkedAccount;

    public string? LinkedUserId { get; private set; }

    public string? VerifiedSwitchFromUserId { get; private set; }

    public bool RequiresFreshSession => _sessionChangeRequested;

    public bool SessionChangeRequested => _sessionChangeRequested;

    public bool HasLinkedAccount => !string.IsNullOrEmpty(LinkedUserId);

    /// <summary>The linking in use; the facade's own when the run registered none.</summary>
    IPlatformAccountLinks Links => _links.Value?.Value ?? FacadeLinks.Instance;

    public void Remove() => Destroy(this);

    Task<bool> IPlatformSignIn.SignInAsync(IBackendApi api, CancellationToken cancellationToken) =>
        _api.Value?.Value is { } facade
            ? SignInAsync(facade, cancellationToken)
            : Task.FromResult(true);

    /// <summary>True when the start-up may go on with the session now installed, false when it must play locally.</summary>
    public async Task<bool> SignInAsync(INakamaApiService api, CancellationToken cancellationToken)
    {
        _providerName = "Google Play Games";
        try
        {
            if (!api.IsLoginTypeSupported(NakamaLoginType.GooglePlayGames) || !Links.IsOffered) return true;
            string? previous = api.UserId;
            string? previousToken = api.AuthToken;
            bool linked = await Links.IsLinkedAsync(api, cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            if (!string.Equals(api.UserId, previous, StringComparison.Ordinal))
            {
                // A stored session the server had ended was replaced during the check: the sign-in starts over on the new one, once.
                if (api is not { IsUserAuthenticated: true, UserId.Length: > 0 }) return false;
                (previous, previousToken) = (api.UserId, api.AuthToken);
                linked = await Links.IsLinkedAsync(api, cancellationToken);
                cancellationToken.ThrowIfCancellationRequested();
                if (!string.Equals(api.UserId, previous, StringComparison.Ordinal)) return false;
            }
            if (!linked)
            {
                LinkResult result = await Links.LinkAsync(api, cancellationToken);
                cancellationToken.ThrowIfCancellationRequested();
                if (!string.Equals(api.UserId, previous, StringComparison.Ordinal)) return false;
                switch (result)
                {
                    case LinkResult.Success:
                        LinkedUserId = previous;
                        return true;
                    case LinkResult.Fail:
                        Log.Warning(_providerName + " account link failed.");
                        return true;
                    case LinkResult.Cancel:
                        return true;
                }
            }
            _verifyingLinkedAccount = true;
            string token = await Links.PlatformTokenAsync(cancellationToken) ?? "";
            cancellationToken.ThrowIfCancellationRequested();
            Session? session = await api.AuthenticateWithPlatformAsync(NakamaLoginType.GooglePlayGames, token, cancellationToken);
            cancellationToken.ThrowIfCancellationRequested();
            if (session is null || string.IsNullOrEmpty(session.UserId) || string.IsNullOrEmpty(session.Token)
                || !string.Equals(api.UserId, previous, StringComparison.Ordinal)) return false;
            if (!string.Equals(session.UserId, previous, StringComparison.Ordinal))
            {
                if (!linked && _choice.Value is { } choice && await ThisDeviceWouldLoseProgressAsync(session, cancellationToken))
                {
                    Log.Info("The games sign-in belongs to another account and this device has progress of its own: it plays on its own account "
                        + "until the player chooses which progress to keep.");
                    choice.Owe();
                    return true;
                }
                await SwitchSessionAsync(api, session, cancellationToken);
                if (linked) VerifiedSwitchFromUserId = previous;
                else await JoinLeftAccountAsync(previous, previousToken, cancellationToken);
            }
            LinkedUserId = session.UserId;
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} account verified; switched: {1}", _providerName,
                !string.Equals(api.UserId, previous, StringComparison.Ordinal)));
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e)
        {
            Log.Exception(e, _providerName + " sign-in");
            return !(_sessionChangeRequested || _verifyingLinkedAccount || cancellationToken.IsCancellationRequested);
        }
    }

    /// <summary>
    /// True when switching to the sign-in's account (<paramref name="other"/>) would put a save of its own in
    /// place of a local one that played matches of another account; a save of the other account that cannot
    /// be read counts as one.
    /// </summary>
    async Task<bool> ThisDeviceWouldLoseProgressAsync(Session other, CancellationToken cancellationToken)
    {
        if (_game.Value is { IsSaveLoaded: false } game && FileBasedPrefs.DoesSaveFileExist()) game.TryLoadStartupSave();
        JsonObject? local = CloudSaveStamp.ReadProgress(FileBasedPrefs.LatestData);
        if (CloudSaveStamp.PlayedMatches(local) == 0 || string.Equals(CloudSaveStamp.Owner(local), other.UserId, StringComparison.Ordinal)) return false;
        try
        {
            return CloudSaveStamp.HasSaveData(await AccountProgress.CloudSaveOfAsync(other.Token ?? "", cancellationToken));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("The sign-in's account's save could not be read (" + e.Message + "); the player chooses all the same.");
            return true;
        }
    }

    // The device account this start made or found before it met the sign-in: nothing plays it any more.
    async Task JoinLeftAccountAsync(string? userId, string? sessionToken, CancellationToken cancellationToken)
    {
        if (string.IsNullOrEmpty(sessionToken)) return;
        try
        {
            await Links.JoinLeftAccountAsync(sessionToken, cancellationToken);
            Log.Info("The device account " + SecretLogFormat.Describe(userId) + " this device left was joined into the games sign-in's account.");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("The device account this device left stays on the server: " + e.Message);
        }
    }

    /// <summary>Installs <paramref name="session"/> in the facade, after a copy of the local save was kept.</summary>
    public async Task SwitchSessionAsync(INakamaApiService api, Session session, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        SaveBackupRestore.KeepPreCloudCopy(_game.Value, null);
        _sessionChangeRequested = true;
        api.Reset();
        api.SaveSessionInfo(session);
        NakamaInitEventArgs result = await api.InitializeAsync(cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        if (!result.IsSuccess || !string.Equals(api.UserId, session.UserId, StringComparison.Ordinal))
            throw new InvalidOperationException("Nakama account switch could not be completed.");
    }

    sealed class FacadeLinks : IPlatformAccountLinks
    {
        public static readonly FacadeLinks Instance = new();

        public bool IsOffered => true;

        public Task<bool> IsLinkedAsync(INakamaApiService api, CancellationToken cancellationToken) => api.IsLinkedAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

        public Task<LinkResult> LinkAsync(INakamaApiService api, CancellationToken cancellationToken) => api.LinkAccountAsync(NakamaLoginType.GooglePlayGames, cancellationToken);

        public Task<string?> PlatformTokenAsync(CancellationToken cancellationToken) => Task.FromResult<string?>(null);

        // Without the run's linking there is no account service to ask: the left account stays.
        public Task JoinLeftAccountAsync(string leftSessionToken, CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
