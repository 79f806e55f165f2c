using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards.DailyLogin;

namespace Bastionfray.Game.Demo;

/// <summary>
/// The game started in the main menu as a player who has played six matches in arena 2 with a trophy
/// gain still to show, for looking at the menu's pages. BASTIONFRAY_PAGE picks what opens: "road"
/// (the play page, default), "league", "map" (the world map), "login" (the daily login), "profile", "heroes" (the hero collection).
/// </summary>
internal static class MenuPagesScene
{
    public const string Name = "menu-pages";

    public static void Register() => GameEntry.Register(Name, world => Build(world));

    /// <summary>The started game with the demo player; gives the root.</summary>
    public static GameDataManager Build(World world)
    {
        GameDataManager root = GameRoot.Build(GameWiring.BeforeRoot(world));
        GameWiring.AfterRoot(root);
        root.SceneObject.AddComponent<DemoPlayer>();
        return root;
    }

    sealed class DemoPlayer : Behaviour
    {
        [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
        [Needs] readonly ServiceRef<BalancingDataHandler> _balancing = default;
        [Needs] readonly ServiceRef<SequenceManager> _sequences = default;
        [Needs] readonly ServiceRef<UIDirector> _director = default;
        [Needs] readonly ServiceRef<LoadingManager> _loadingManager = default;

        static string Page => Environment.GetEnvironmentVariable("BASTIONFRAY_PAGE") ?? "road";

        bool _prepared, _opened;
        int _frames;

        protected override void Update()
        {
            if (!_prepared && _gameDataManager.Value is { ProgressSave: { PlayerInfo: { } info } save } data)
            {
                _prepared = true;
                save.PlayedMatches = Math.Max(save.PlayedMatches, 6);
                info.PlayerLevel = Math.Max(info.PlayerLevel, 2);
                info.VictoryPoints = Math.Max(info.VictoryPoints, _balancing.Required.GetMaxPoints(1) + 40);
                save.PreviousVictoryPoints = Math.Min(save.PreviousVictoryPoints, info.VictoryPoints - 25);
                // A name with markup in it shows as typed: a player's name is never read as rich text.
                if (string.IsNullOrEmpty(info.PlayerName) || info.PlayerName.StartsWith("Player", StringComparison.Ordinal)) info.PlayerName = "<color=red>Ada</color>";
                if (Page != "login") save.DailyLoginTick = DateTime.MaxValue.Ticks;
                // A player this far has done the tutorials; none holds the menu.
                if (data.TutorialSave is { } tutorials)
                    for (int id = TutorialID.INTRO; id <= TutorialID.INTRO_SPELL; id++)
                        if (!tutorials.CompletedTutorialList.Contains(id)) tutorials.CompletedTutorialList.Add(id);
                save.ChangeData();
            }
            if (_opened || _loadingManager.Value?.IsLoadingComplete != true || ++_frames < 30) return;
            // The start-up presentations (the trophy road with its rewards, a due daily login) come first.
            if (_sequences.Value is not { HasCompletedStartupSequence: true, IsPresentationRunning: false } || _director.Value is { HasOpenRewardWindow: true }) return;
            _opened = true;
            UIDirector? director = _director.Value;
            switch (Page)
            {
                case "league": (director?.MainMenuePanel as MainMenueUI)?.m_swipeMenue?.ScrollToPage(1); break;
                case "map": OWKEventManager.TriggerEvent(EventName.OpenWorldMapUI); break;
                case "login": if (director?.GetCurrentActivePanel() is not DailyRewardsUI) OWKEventManager.TriggerEvent(EventName.OpenDailyRewardsUI); break;
                case "profile": OWKEventManager.TriggerEvent(EventName.OpenProfilEdit); break;
                case "heroes": (director?.MainMenuePanel as MainMenueUI)?.m_swipeMenue?.ScrollToPage(MainMenueUI.HeroPage); break;
            }
        }
    }
}
