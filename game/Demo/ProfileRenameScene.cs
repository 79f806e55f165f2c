/*
 * Logs a new device in to a game server and then drives the profile edit screen through one
 * rename. Register builds the menu scene and puts Renamer on its root. Start launches LoginAsync
 * without waiting, and Update polls the stored task every frame until login and loading are both
 * done, then types the name and closes the screen. Session carries the login result to the
 * connection. Nothing here opens the profile page the first time, so the rename waits until that
 * panel is the active one.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Players;
using Bastionfray.Backend.Transport;
using Bastionfray.Backend.Transport.Clients.Players;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Profile;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The profile screen renaming against a standalone game server (BASTIONFRAY_SERVER, e.g.
/// http://127.0.0.1:7350, with its server key in BASTIONFRAY_SERVER_KEY): a fresh device logs in, the
/// profile service joins the backend's services, and the name in BASTIONFRAY_RENAME (by default one
/// the server refuses) is entered and the screen closed.
/// </summary>
internal static class ProfileRenameScene
{
    public const string Name = "profile-rename";

    /// <summary>The menu-pages player on the profile page (BASTIONFRAY_PAGE=profile), renaming once logged in.</summary>
    public static void Register() => GameEntry.Register(Name, world => MenuPagesScene.Build(world).SceneObject.AddComponent<Renamer>());

    /// <summary>
    /// Handed to the connection before anyone has logged in, so each property has to cope with a
    /// null Current. They read through to it on every call, which lets LoginAsync fill it in later
    /// without registering the provider again.
    /// </summary>
    sealed class Session : ISessionProvider
    {
        public Backend.Core.Model.Session? Current;
        public string? UserId => Current?.UserId;
        public string? AuthToken => Current?.Token;
        public string? RefreshToken => Current?.RefreshToken;
        public bool IsAuthenticated => !string.IsNullOrEmpty(Current?.Token);
    }

    sealed class Renamer : Behaviour
    {
        [Needs] readonly ServiceRef<GameDataManager> _data = default;
        [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;
        [Needs] readonly ServiceRef<UIDirector> _director = default;
        /// <summary>
        /// Null when no server address was given and again once a failed login has been reported;
        /// Update does nothing in both cases.
        /// </summary>
        Task? _login;
        bool _renamed;
        int _frames;

        protected override void Start()
        {
            string? url = Environment.GetEnvironmentVariable("BASTIONFRAY_SERVER");
            if (string.IsNullOrEmpty(url))
            {
                Log.Error("profile-rename needs BASTIONFRAY_SERVER (a standalone game server's address).");
                return;
            }
            _login = LoginAsync(url, Environment.GetEnvironmentVariable("BASTIONFRAY_SERVER_KEY") ?? "defaultkey");
        }

        /// <summary>
        /// The session provider and both clients are registered before InitializeAsync, and the
        /// profile service is added only after the server has accepted the first name. An exception
        /// at any await skips the steps after it and stays in the task until Update reports it.
        /// </summary>
        async Task LoginAsync(string url, string key)
        {
            var connection = new NakamaServer(new GrpcChannelFactory(), new DeviceTrustedTimeService(TimeProvider.System));
            var session = new Session();
            var api = new GrpcNakamaApiClient();
            var profileClient = new GrpcPlayerProfileClient();
            connection.SetSessionProvider(session);
            connection.RegisterClient<INakamaApiClient>(api);
            connection.RegisterClient<IPlayerProfileClient>(profileClient);
            await connection.InitializeAsync(new NakamaEnvironmentDefinition { host = url, serverKey = key });
            // A new GUID on each run gives a device id the server has not seen, so no earlier
            // account or name is picked up.
            session.Current = await api.AuthenticateDeviceAsync("profile-rename-" + Guid.NewGuid().ToString("N"), null);
            var profiles = new PlayerProfileService(profileClient, new NakamaSettingsAsset());
            await profiles.UpdatePlayerProfileAsync(_data.Value?.ProgressSave?.PlayerInfo?.PlayerName ?? "Ada", null, null, null, null, null);
            DevozoVezarServices.Add<IPlayerProfileService>(profiles);
            Log.Info("profile-rename: logged in and the profile service is registered.");
        }

        protected override void Update()
        {
            // The increment stands last in the chain, so only frames after login and loading are
            // counted; the 30th is the first to get past this line.
            if (_login is not { IsCompleted: true } || _loadingManager.Value?.IsLoadingComplete != true || ++_frames < 30) return;
            if (_login.IsFaulted)
            {
                Log.Error("profile-rename: the login failed: " + _login.Exception!.GetBaseException().Message);
                // Dropping the task makes the first test above fail from the next frame on, so the
                // error is logged once.
                _login = null;
                return;
            }
            if (_renamed || _frames < 60 || _director.Value?.GetCurrentActivePanel() is not EditPlayerProfilUI screen || screen.EditNameText is null) return;
            // Set before the screen is touched: the page is reopened below and would otherwise
            // pass the panel test again on a later frame.
            _renamed = true;
            screen.EditNameText.Text = Environment.GetEnvironmentVariable("BASTIONFRAY_RENAME") ?? "Bad\u0378Name";
            screen.CloseEdit();
            OWKEventManager.TriggerEvent(EventName.OpenProfilEdit);
            Log.Info("profile-rename: the new name was sent.");
        }
    }
}
