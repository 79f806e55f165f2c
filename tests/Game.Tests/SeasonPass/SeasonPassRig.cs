/*
 * Runs a game and a season pass backend side by side, so that a test can drive the pass by
 * stepping frames. The constructor builds the game first, since the player's save is read through
 * the game's data manager, and then the backend, whose pass supplies the services for the
 * catalogue. A test calls Initialize before it uses the pass, may build the menu with MainMenu,
 * and waits for further tasks with Await. The pass, its screens port and the signed-in user are
 * all read from the one backend.
 */
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Engine.Threading;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.SeasonPass;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.CloudSave;
using Bastionfray.Game.Tests.Meta.Shop;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>A loaded game at arena 4 with the season pass over a fake service and schedule, signed in as one user.</summary>
internal sealed class SeasonPassRig : IDisposable
{
    public const string User = SeasonPassBackend.User;

    readonly SeasonPassBackend _backend;

    public SeasonPassRig(FakeSchedule schedule, params FakeContainer[] containers) : this(schedule, null, null, containers) { }

    public SeasonPassRig(FakeSchedule schedule, Sdk.Store.StoreScript? store, ShopFixture.Restart? from, params FakeContainer[] containers)
    {
        Game = new ShopFixture(store, from, configure: services => services.Set<ITutorialProgress>(new TutorialDone()));
        GameDataManager.Instance!.ProgressSave!.PlayerInfo!.PlayerLevel = 4;
        _backend = new SeasonPassBackend(schedule, containers);
        Catalogue = new SeasonPassPresentationData.Catalogue(Pass.World.Services);
    }

    /// <summary>
    /// Writes go straight to the backend, so a test can switch accounts in mid-run, for example to
    /// "user-2" while a token flight is still requested.
    /// </summary>
    public string? UserId { get => _backend.UserId; set => _backend.UserId = value; }

    /// <summary>The controller's last error as the initialisation left it, before later state passes.</summary>
    public string? ErrorOfTheRun { get; private set; }
    public ShopFixture Game { get; }
    public ServiceScope Backend => _backend.Backend;
    public FakePassService Service => _backend.Service;
    public BattlePassManager Pass => _backend.Pass;

    /// <summary>The screens' port over <see cref="Pass"/>, as the composition root registers it.</summary>
    public BattlePassScreensPort Screens => _backend.Screens;
    public SeasonPassPresentationData.Catalogue Catalogue { get; }

    /// <summary>
    /// Steps the game until the run ends; only a run that outlasts the limit of 600 fails here. A
    /// faulted or cancelled run returns false without its result being read, so the caller can
    /// assert with LastError as the message.
    /// </summary>
    public bool Initialize()
    {
        Task<bool> run = Pass.InitializeAsync(false);
        Assert.True(Game.RunUntil(() => run.IsCompleted, 600), "the initialisation did not end");
        ErrorOfTheRun = Pass.LastError;
        Game.Frame(3);
        return run.IsCompletedSuccessfully && run.FinishedResult();
    }

    /// <summary>A director over the real main menu, with the season pass widget on its play page, the season pass screens
    /// and, when asked, the reward screen.</summary>
    public UIDirector MainMenu(bool withRewardScreen = false)
    {
        var holder = new SceneObject("UIDirector");
        // Stays inactive while the director is wired, so that it first becomes active with its
        // container, menu and screens in place.
        holder.SetActive(false);
        Canvas canvas = Canvas.CreateRoot("UI", 0, parent: holder.Transform);
        MainMenueUI menu = MainMenuTemplate.Build(canvas.Transform, null);
        UIDirector director = holder.AddComponent<UIDirector>();
        director.WindowContainer = canvas.Transform;
        director.MainMenuePanel = menu;
        director.MainMenueUI = menu;
        SeasonPassTemplate.Attach(director);
        if (withRewardScreen)
        {
            RewardScreenTemplates.Register();
            director.RewardUI = Templates.Get(RewardScreenTemplates.RewardScreen).GetComponent<RewardUI>();
        }
        holder.SetActive(true);
        menu.SceneObject.SetActive(true);
        director.InitUI(false);
        Game.Run.Services.Set<IUiDirector>(director);
        // The rig keeps no reference to the director, so the caller destroys its scene object.
        Game.Frame(30);
        return director;
    }

    /// <summary>
    /// Steps frames instead of blocking, because a task that needs a frame to go on would otherwise
    /// never end.
    /// </summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(Game.RunUntil(() => task.IsCompleted, 600), "the task did not end");
        return task.FinishedResult();
    }

    public void Dispose()
    {
        // Reverse of construction: the backend goes while the game still exists.
        _backend.Dispose();
        Game.Dispose();
    }
}
