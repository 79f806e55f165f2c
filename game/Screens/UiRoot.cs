using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Profile;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Menu.Settings;
using Bastionfray.Game.Screens.Menu.WorldMap;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.DailyLogin;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Screens.Shop;
using Bastionfray.Game.Screens.Shop.BattlePass;
using Bastionfray.Game.Screens.Shop.ForgePass;
using Bastionfray.Game.Screens.Shop.Offers;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Game.Screens;

/// <summary>
/// Builds the screen director with its canvas: the window container with the main
/// menu, the floating texts, the lock screen, and the templates of the screens it opens.
/// </summary>
public static class UiRoot
{
    public const string Name = "UIDirector";
    public const string FloatingTextTemplate = "FloatingText";
    const int SortingOrder = 10;

    /// <summary>Above the main canvas and the canvases screens add over it (at most its order + 5).</summary>
    public const int NoticeSortingOrder = SortingOrder + 10;

    /// <param name="showMenuView">What the window shows behind the main menu, built on its first opening.</param>
    public static UIDirector Build(Action? showMenuView = null)
    {
        SettingsTemplate.Register();
        PopupTemplates.Register();
        RewardScreenTemplates.Register();
        MenuScreensTemplates.Register();
        OpponentSearchTemplate.Register();
        Templates.Register(FloatingTextTemplate, BuildFloatingText);

        var holder = new SceneObject(Name);
        holder.SetActive(false);
        Canvas canvas = Canvas.CreateRoot("UICanvas", SortingOrder, parent: holder.Transform);
        RectTransform window = RectTransform.Create("WindowContainer", canvas.Transform);
        window.Stretch();
        // Every screen stays inside the safe area (on a desktop window, all of it).
        window.SceneObject.AddComponent<SafeAreaFitter>().rectTransform = window;
        MainMenueUI menu = MainMenuTemplate.Build(window.Transform, showMenuView);
        OfferPopupTemplates.Attach(menu.Transform, canvas.Transform);
        // The match draws its own screen for now; this panel only stands for it in the director's stack.
        RectTransform inGame = RectTransform.Create("InGameUIPanel", window.Transform);
        inGame.Stretch();
        inGame.SceneObject.SetActive(false);
        UIPanel inGamePanel = inGame.SceneObject.AddComponent<UIPanel>();

        // Notices have a canvas of their own, drawn over every screen (the castle page's panel, the tutorial's
        // hand and dimming are canvases above this one) and under the system overlays (loading, the debugger).
        Canvas notices = Canvas.CreateRoot("NoticeCanvas", NoticeSortingOrder, parent: holder.Transform);
        RectTransform texts = RectTransform.Create("FloatingTexts", notices.Transform);
        texts.Stretch();
        RectTransform spawn = RectTransform.Create("SpawnPoint", texts.Transform);
        // Clear of the play page's panels, over the open view of the castle.
        UiBuild.Place(spawn, new Vector2(0.5f, 0.5f), Vector2.Zero);
        FloatingTextPanel floating = texts.SceneObject.AddComponent<FloatingTextPanel>();
        floating.m_spawnPosition = spawn.Transform;
        floating.FloatingTextBehaviorPrefab = Templates.Get(FloatingTextTemplate).GetComponent<FloatingTextBehavior>();

        UiImage lockImage = UiBuild.Image(canvas.Transform, "LockScreen", new Color(0f, 0f, 0f, 0.5f));
        lockImage.RectTransform.Stretch();
        UILockedScreen locked = lockImage.SceneObject.AddComponent<UILockedScreen>();
        locked.LockedImage = lockImage;
        lockImage.SceneObject.SetActive(false);

        UiImage tutorialOverlay = UiBuild.Image(canvas.Transform, "TutorialOverlay", new Color(0f, 0f, 0f, 0.55f));
        tutorialOverlay.RectTransform.Stretch();
        tutorialOverlay.SceneObject.SetActive(false);
        // The lock screen and the tutorial's dimming cover what the screens cover.
        UIElementSizeFitter overlays = canvas.SceneObject.AddComponent<UIElementSizeFitter>();
        overlays.mainElement = window;
        overlays.elementsToApply = [lockImage.RectTransform, tutorialOverlay.RectTransform];

        // Reward icons fly over everything else on the screen canvas, in screen pixels.
        RectTransform flights = RectTransform.Create("RewardFlights", canvas.Transform);
        flights.Stretch();
        CustomParticle icons = holder.AddComponent<CustomParticle>();
        icons.ConfigurePreview(OverlayUiCamera.Instance, flights.Transform);
        float unit = Screen.Width / 540f;
        icons.particlePrefabs = RewardIcons.Build(44f * unit);
        var iconTemplates = new SceneObject("RewardIconTemplates", holder.Transform);
        iconTemplates.SetActive(false);
        foreach (SceneObject? template in icons.particlePrefabs) template?.Transform.SetParent(iconTemplates.Transform, false);
        icons.circleRadius = 60f * unit;
        icons.jumpPower = 15f * unit;
        icons.randomSpreadRadius = 70f * unit;
        icons.randomSpreadJitter = 6f * unit;
        icons.randomSpreadJumpPower = 18f * unit;

        // Whether a touch is over the interface, for the world input (the castle view, the cannon's aim) to leave it alone.
        RaycastHandler raycasts = holder.AddComponent<RaycastHandler>();
        raycasts.m_Raycaster = [canvas.GetComponent<UiRaycaster>()!, notices.GetComponent<UiRaycaster>()!];
        UIDirector director = holder.AddComponent<UIDirector>();
        director.DarkOverlayBG_Tutorial = tutorialOverlay.SceneObject;
        director.m_mainCanvas = canvas;
        director.WindowContainer = window.Transform;
        director.MainMenuePanel = menu;
        director.MainMenueUI = menu;
        director.InGameUIPanel ??= inGamePanel;
        director.DarkOverlayBG = lockImage.SceneObject;
        director.ResourceBar = menu.resourceContainer;
        director.Notices = floating;
        director.GameCompletedUI = Templates.Get(RewardScreenTemplates.ResultScreen).GetComponent<GameCompletedUI>();
        director.RewardUI = Templates.Get(RewardScreenTemplates.RewardScreen).GetComponent<RewardUI>();
        director.SearchingForOpponentPanel = Templates.Get(OpponentSearchTemplate.Name).GetComponent<UISearchingForOpponent>();
        holder.AddComponent<SequenceManager>();
        holder.AddComponent<GamesSignInChoicePrompt>();
        director.SettingsUIPanel = Templates.Get(SettingsTemplate.Name).GetComponent<SettingsUI>();
        director.messagePopupUI = Templates.Get(PopupTemplates.MessagePopup).GetComponent<MessagePopupUI>();
        director.RateGamePanel = Templates.Get(PopupTemplates.RateGame).GetComponent<UIRateGame>();
        director.PopUpLeaderBoardUI = Templates.Get(MenuScreensTemplates.LeaguePopup).GetComponent<PopUpLeaderBoard>();
        director.DailyLoginPanel = Templates.Get(MenuScreensTemplates.DailyLogin).GetComponent<DailyRewardsUI>();
        director.PlayerProfilEditUI = Templates.Get(MenuScreensTemplates.Profile).GetComponent<EditPlayerProfilUI>();
        director.WorldMapUI = Templates.Get(MenuScreensTemplates.WorldMap).GetComponent<WorldMapUIV2>();
        director.BattlePassPanel = BattlePassTemplate.Get();
        director.BattlePassPurchasePanel = BattlePassTemplate.GetPurchase();
        director.forgePassLimitPopup = ForgePassLimitPopupTemplate.Get();
        director.UpcomingFsAdPanel = AdBreakPopupTemplate.Get();
        holder.SetActive(true);
        return director;
    }

    static SceneObject BuildFloatingText()
    {
        // Two lines fit inside the screen's width; the plate follows the text, dark enough to read over
        // bright cards and the lit scene alike.
        RectTransform root = RectTransform.Create(FloatingTextTemplate);
        root.SizeDelta = new Vector2(940, 200);
        UiImage plate = UiBuild.Image(root.Transform, "Backdrop", new Color(0.05f, 0.06f, 0.1f, 0.88f), UiBuild.Rounded);
        plate.RaycastTarget = false;
        Label label = UiBuild.Caption(root.Transform, "Text", "", 52f, Color.White);
        label.WordWrap = true;
        // A notice never takes a tap from what lies under it.
        label.RaycastTarget = false;
        FloatingTextBehavior behaviour = root.SceneObject.AddComponent<FloatingTextBehavior>();
        behaviour.text = label;
        behaviour.backdrop = plate;
        return root.SceneObject;
    }
}
