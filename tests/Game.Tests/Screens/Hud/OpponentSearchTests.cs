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

    readonly MatchFixture _match = new();
    readonly TurnFixture.FakeProgress _progress = new() { PlayerLevel = 3 };
    readonly Turns _turns = new();
    readonly RecordingVibrator _vibrator = new();
    readonly UISearchingForOpponent _screen;
    int _closed;

    public OpponentSearchTests()
    {
        _match.Game.Services.Set<IMatchProgress>(_progress);
        _match.Game.Services.Set<IModeFlow>(_turns);
        Devices.Vibrator = _vibrator;
        OWKEventManager.StartListening(EventName.ScreenCancel, () => _closed++);
        OpponentSearchTemplate.Register();
        var canvas = Canvas.CreateRoot("Screens");
        _screen = SceneObject.Instantiate(Templates.Get(OpponentSearchTemplate.Name), canvas.Transform).GetComponent<UISearchingForOpponent>()!;
        _screen.SceneObject.SetActive(true);
        _match.PrepareSides(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            (0, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0),
            (1, HeroType.Cannoneer, CastleSlotPosition.MiddleMiddle, 0), (1, HeroType.Archer, CastleSlotPosition.LeftMiddle, 0));
        _match.Spawner.enemyPlayerInfo = new PlayerInfo { PlayerName = "Rival", VictoryPoints = 640 };
        _match.Spawner.enemyDisplayedTrophies = 655;
    }

    public void Dispose() => _match.Dispose();

    static bool[] Shown(FindPlayerElement card) => card.heroLoadoutUIElements.Select(c => c!.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void The_opponent_stays_hidden_while_the_castles_build_and_is_revealed_before_the_turns_start()
    {
        _progress.PlayedMatches = 4;
        FindPlayerElement enemy = _screen.EnemeyInfo!;
        _screen.Init();
        _match.Spawner.Init();
        Assert.Equal(FindPlayerElement.Hidden, enemy.PlayerName!.Text);
        Assert.Equal([true, true, false, false], Shown(enemy));
        Assert.True(_screen.SpyGlass!.ActiveSelf);
        Assert.Equal([true, false, false, false], Shown(_screen.PlayerInfo!));

        Assert.True(_match.RunUntil(() => _screen.Revealed, 900), "did not happen: _screen.Revealed");
        Assert.True(_match.Spawner.IsInit);
        Assert.Equal(("Rival", "655"), (enemy.PlayerName.Text, enemy.ChampPointsText!.Text));
        // The count stands beside the trophy cup of the reward screens, not a disc that reads as coins.
        Assert.All(new[] { enemy, _screen.PlayerInfo! }, card =>
            Assert.Equal("Trophy", UIPanel.FindDescendant(card.SceneObject, "Trophy")?.GetComponent<UiImage>()?.Sprite?.Name));
        Assert.Equal(LocaHelper.GetRankName(LigaRank.Gold), enemy.RankText!.Text);
        Assert.Equal([true, true, false, false], Shown(enemy));
        Assert.False(_screen.SpyGlass.ActiveSelf);
        Assert.Single(_vibrator.Records);
        Assert.Equal(0, _turns.Started);

        _match.Game.Host.RunSeconds(UISearchingForOpponent.RevealHold + 0.1f);
        Assert.Equal((1, 1), (_turns.Started, _closed));
        Assert.All(enemy.heroLoadoutUIElements.Where(c => c!.SceneObject.ActiveSelf), c => Assert.Equal(FindPlayerElement.PoppedScale, c!.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void A_loadout_of_four_shows_all_four_cards_inside_its_panel()
    {
        _progress.PlayedMatches = 4;
        CastleSlotPosition[] slots = [CastleSlotPosition.LeftFront, CastleSlotPosition.RightFront, CastleSlotPosition.LeftBack, CastleSlotPosition.RightBack];
        _match.PrepareSides(TurnFixture.SmallKeep, TurnFixture.SmallKeep,
            [.. Enumerable.Range(0, 2).SelectMany(team => slots.Select(slot => (team, HeroType.Cannoneer, slot, 0)))]);
        _screen.Init();
        _match.Spawner.Init();
        Assert.True(_match.RunUntil(() => _screen.Revealed, 900), "did not happen: _screen.Revealed");
        _match.Game.Host.RunSeconds(1f);

        foreach (FindPlayerElement side in new[] { _screen.PlayerInfo!, _screen.EnemeyInfo! })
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
        _progress.PlayedMatches = 0;
        _screen.Init();
        _match.Game.Host.RunSeconds(0.2f);
        _match.Spawner.Init();
        Assert.True(_match.RunUntil(() => _turns.Started > 0, 900), "did not happen: _turns.Started > 0");
        Assert.True(Time.GameTime >= UISearchingForOpponent.SearchStartDelay);
        Assert.False(_screen.Revealed);
        Assert.Equal(FindPlayerElement.Hidden, _screen.EnemeyInfo!.PlayerName!.Text);
        Assert.Empty(_vibrator.Records);
        Assert.Equal(1, _closed);
    }
}
