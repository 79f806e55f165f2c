using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Notifications;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Menu.Loading;

namespace Bastionfray.Game;

/// <summary>Builds the root object: the save owner with its corrected clock, loading manager, loading screen (the one already
/// shown when the start showed one), saving indicator,
/// the reserve for a match decided on a full disk, the notices about progress kept until seen, the tutorial section's writer, local reminders and the world's touch input.</summary>
public static class GameRoot
{
    public const string Name = "GameDataManager";

    /// <summary>Builds the loading screen on its own and puts it in the window at once, before the slow part of a start
    /// (the menus, the catalogue, the first frame's starts), for <see cref="Build"/> to take over.</summary>
    public static SceneObject ShowLoadingScreen()
    {
        var holder = new SceneObject("LoadingScreenHolder");
        holder.SetActive(false);
        SceneObject screen = LoadingScreenTemplate.Build(holder.Transform);
        holder.SetActive(true);
        screen.Transform.SetParent(null, false);
        SceneObject.Destroy(holder);
        // As the root shows it from its start: no bar until the loading has progress to show.
        screen.GetComponent<LoadingScreenUI>()?.SetBarValue(0f);
        Application.ShowNow();
        return screen;
    }

    /// <param name="shownLoadingScreen">The loading screen <see cref="ShowLoadingScreen"/> already showed: it goes under the
    /// root once that is awake too, so it goes on as it was; without one the root builds its own.</param>
    public static GameDataManager Build(SceneObject? shownLoadingScreen = null)
    {
        var root = new SceneObject(Name);
        StartupStandIns.AddMissing(root.World.Services);
        root.SetActive(false);
        var clock = root.AddComponent<UnbiasedTime>();
        var loading = root.AddComponent<LoadingManager>();
        SceneObject screen = shownLoadingScreen ?? LoadingScreenTemplate.Build(root.Transform);
        var indicator = new SceneObject("SavingIndicator", root.Transform);
        indicator.AddComponent<SavingIndicator>();
        indicator.AddComponent<SavingIndicatorView>();
        root.World.Services.Set(root.AddComponent<BookingReserve>());
        root.World.Services.Set(root.AddComponent<ProgressNotices>());
        root.World.Services.Set(new TutorialRecord(root.World.Services));
        var notifications = new SceneObject("NotificationHandler", root.Transform).AddComponent<NotificationHandler>();
        notifications.SceneObject.AddComponent<IOSPushPermissionRequester>();
        root.World.Services.Set<ILoadingState>(loading);
        root.World.Services.Set<IApplicationPauses>(notifications);
        GameWiring.AddTouchInput(root);
        var manager = root.AddComponent<GameDataManager>();
        manager.loadingManager = loading;
        manager.LoadingScreen = screen;
        manager.unbiasedTime = clock;
        manager.SHOW_TRAJECTORY = true;
        manager.m_trajectoryHitMask = MatchLayers.TrajectoryHitMask;
        root.SetActive(true);
        shownLoadingScreen?.Transform.SetParent(root.Transform, false);
        return manager;
    }
}
