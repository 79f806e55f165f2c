using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Tests.Battle.Match;
using Bastionfray.Game.Tests.Battle.Match.Turns;

namespace Bastionfray.Game.Tests.Screens.Hud;

/// <summary>The opponent search screen over castles that build in a headless run.</summary>
public sealed class OpponentSearchTests : IDisposable
{
    sealed class Turns : IModeFlow
    {
        public int Started;
        public void StartLevel() { }
        public void StartTurn() => Started++;
        public void SpawnPlayerView() { }
        public void LeaveMode() { }
        public bool HasWon => false;
        public RessourceInfo? GainedRessources => null;
    }

    readonly MatchFixture m_Match = new();
    readonly TurnFixture.FakeProgress m_Progress = new() { PlayerLevel = 3 };
    readonly Turns m_Turns = new();
    readonly RecordingVibrator m_Vibrator = new();
    readonly UISearchingForOpponent m_Screen;
    int m_Closed;

    public OpponentSearchTests()
    {
        m_Match.Game.Services.Set<IMatchProgress>(m_Progress);
        m_Match.Game.Services.Set<IModeFlow>(m_Turns);
        Devices.Vibrator = m_Vibrator;
        OWKEventManager.StartListening(EventName.ScreenCancel, () => m_Closed++);
        OpponentSearchTemplate.Register();
        var canvas = Canvas.CreateRoot("Screens");
        m_Screen = SceneObject.Instantiate(Templates.Get(OpponentSearchTemplate.Name), canvas.Transform).GetComponent<UISearchingForOpponent>()!;
        m_Screen.SceneObject.SetActive(true);
        m_Match.PrepareSides(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Archer, CastleSlotPosition.LeftMiddle, 0));
        m_Match.Spawner.enemyPlayerInfo = new PlayerInfo { PlayerName = "Rival", VictoryPoints = 640 };
        m_Match.Spawner.enemyDisplayedTrophies = 655;
    }

    public void Dispose() => m_Match.Dispose();

    static bool[] Shown(FindPlayerElement card) => card.heroLoadoutUIElements.Select(c => c!.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void The_opponent_stays_hidden_while_the_castles_build_and_is_revealed_before_the_turns_start()
    {
        m_Progress.PlayedMatches = 4;
        FindPlayerElement enemy = m_Screen.EnemeyInfo!;
        m_Screen.Init();
        m_Match.Spawner.Init();
        Assert.Equal(FindPlayerElement.Hidden, enemy.PlayerName!.Text);
        Assert.Equal([true, true, false, false], Shown(enemy));
        Assert.True(m_Screen.SpyGlass!.ActiveSelf);
        Assert.Equal([true, false, false, false], Shown(m_Screen.PlayerInfo!));

        Assert.True(m_Match.RunUntil(() => m_Screen.Revealed, 900), "did not happen: m_Screen.Revealed");
        Assert.True(m_Match.Spawner.IsInit);
        Assert.Equal(("Rival", "655"), (enemy.PlayerName.Text, enemy.ChampPointsText!.Text));
        // The count stands beside the trophy cup of the reward screens, not a disc that reads as coins.
        Assert.All(new[] { enemy, m_Screen.PlayerInfo! }, card =>
            Assert.Equal("Trophy", UIPanel.FindDescendant(card.SceneObject, "Trophy")?.GetComponent<UiImage>()?.Sprite?.Name));
        Assert.Equal(LocaHelper.GetRankName(LigaRank.Gold), enemy.RankText!.Text);
        Assert.Equal([true, true, false, false], Shown(enemy));
        Assert.False(m_Screen.SpyGlass.ActiveSelf);
        Assert.Single(m_Vibrator.Records);
        Assert.Equal(0, m_Turns.Started);

        m_Match.Game.Host.RunSeconds(UISearchingForOpponent.RevealHold + 0.1f);
        Assert.Equal((1, 1), (m_Turns.Started, m_Closed));
        Assert.All(enemy.heroLoadoutUIElements.Where(c => c!.SceneObject.ActiveSelf), c => Assert.Equal(FindPlayerElement.PoppedScale, c!.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void A_loadout_of_four_shows_all_four_cards_inside_its_panel()
    {
        m_Progress.PlayedMatches = 4;
        CastleSlotPosition[] slots = [CastleSlotPosition.LeftFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftBack, CastleSlotPosition.RightBack];
        m_Match.PrepareSides(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            [.. Enumerable.Range(0, 2).SelectMany(team => slots.Select(slot => (team, HeroType.Cannoneer, slot, 0)))]);
        m_Screen.Init();
        m_Match.Spawner.Init();
        Assert.True(m_Match.RunUntil(() => m_Screen.Revealed, 900), "did not happen: m_Screen.Revealed");
        m_Match.Game.Host.RunSeconds(1f);

        foreach (FindPlayerElement side in new[] { m_Screen.PlayerInfo!, m_Screen.EnemeyInfo! })
        {
            Assert.Equal([true, true, true, true], Shown(side));
            RectF panel = side.GetComponent<RectTransform>()!.ScreenRect(null);
            foreach (HeroLoadoutUIElement card in side.heroLoadoutUIElements!.OfType<HeroLoadoutUIElement>())
            {
                RectF rect = card.GetComponent<RectTransform>()!.ScreenRect(null);
                Assert.True(rect.XMin >= panel.XMin - 0.5f && rect.XMax <= panel.XMax + 0.5f, $"{rect} outside {panel}");
            }
        }
    }

    [Fact]
    public void In_the_first_match_the_turns_start_once_the_castles_stand_and_the_opponent_is_never_shown()
    {
        m_Progress.PlayedMatches = 0;
        m_Screen.Init();
        m_Match.Game.Host.RunSeconds(0.2f);
        m_Match.Spawner.Init();
        Assert.True(m_Match.RunUntil(() => m_Turns.Started > 0, 900), "did not happen: m_Turns.Started > 0");
        Assert.True(Time.GameTime >= UISearchingForOpponent.SearchStartDelay);
        Assert.False(m_Screen.Revealed);
        Assert.Equal(FindPlayerElement.Hidden, m_Screen.EnemeyInfo!.PlayerName!.Text);
        Assert.Empty(m_Vibrator.Records);
        Assert.Equal(1, m_Closed);
    }
}
