/*
 * Drives EnvironmentManager turn by turn with UpdateWeather and checks the resulting wind vector.
 * The constructor supplies balancing and progress as services before it adds the component, and
 * seeds its random source so that runs repeat. Tests then set the tutorial state, the change
 * interval or a turn rule and update the weather for chosen turn numbers.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Castles;
using Bastionfray.Game.Core.Ports.Match;
using Bastionfray.Game.Core.Types;

namespace Bastionfray.Game.Tests.Battle.Match.Turns;

/// <summary>The wind of each turn: when it changes, the rules that restrict it, its classes and the tutorial's fixed sequence.</summary>
public sealed class WindTests : IDisposable
{
    /// <summary>
    /// The callback puts the balancing into the world's services while the fixture is being set up,
    /// ahead of the component that is added later.
    /// </summary>
    readonly GameFixture _game = new("WindTests", world => world.Services.Set(MatchFixture.Balancing));
    readonly EnvironmentManager _wind;

    public WindTests()
    {
        _game.Services.Set<IMatchProgress>(new TurnFixture.FakeProgress { PlayerLevel = 5, PlayedMatches = 10 });
        _wind = new SceneObject("Environment").AddComponent<EnvironmentManager>();
        _wind.Random = new EngineRandom(5);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Stands for a tutorial whose state the test changes between updates. An index of -1 means
    /// that none is running, and only the intro can ever count as complete.
    /// </summary>
    sealed class FakeTutorial : IMatchTutorial
    {
        public bool IntroComplete;
        public int Running = -1;
        public int Step = -1;
        public bool IsIntroCompleted => IntroComplete;
        public PlayerData? GetTutorialCastle(int playedMatches) => null;
        public bool CheckCompleteTutorial(int id) => id == TutorialID.INTRO && IntroComplete;
        public int CurrentActiveTutorialIdx => Running;
        public int CurrentActiveTStep => Step;
    }

    [Fact]
    public void The_first_tutorial_blows_minus_12_plus_11_minus_11_plus_10_from_its_wind_lesson_then_random_wind()
    {
        // Step 2 lies before the wind lesson, so the air has to be still.
        var tutorial = new FakeTutorial { Running = 0, Step = 2 };
        _game.Services.Set<IMatchTutorial>(tutorial);
        _wind.UpdateWeather(1);
        Assert.Equal(Vector3.Zero, _wind.windDirection);

        tutorial.Step = 4;
        // The offset makes turn 4 the first of the sequence: turn 4 gives -12, 5 gives 11, 6 gives
        // -11 and 7 gives 10.
        _wind.tutorialTurnOffset = 4;
        float[] xs = Enumerable.Range(4, 4).Select(turn =>
        {
            _wind.UpdateWeather(turn);
            Assert.Equal(0f, _wind.windDirection.Y);
            Assert.Equal(0f, _wind.windDirection.Z);
            return _wind.windDirection.X;
        }).ToArray();
        Assert.Equal([-12f, 11f, -11f, 10f], xs);

        // Turn 8 is past the four fixed values. The fixed winds have no Z part, so a Z other than
        // zero marks a random one.
        _wind.UpdateWeather(8);
        (float min, float max) = _wind.MinMaxWindPower();
        Assert.InRange(_wind.windDirection.Length(), min - 0.001f, max + 0.001f);
        Assert.NotEqual(0f, _wind.windDirection.Z);

        tutorial.IntroComplete = true;
        tutorial.Running = -1;
        // Turn 5 gave the fixed 11 before; with the intro complete it has to blow at random.
        _wind.UpdateWeather(5);
        Assert.NotEqual(0f, _wind.windDirection.Z);
    }

    [Fact]
    public void With_turnsToChange_2_the_wind_changes_on_odd_turns_only()
    {
        _wind.turnsToChange = 2;
        var seen = new List<Vector3>();
        _wind.WindChanged += seen.Add;
        // Turns 1, 3 and 5 change the wind, which makes three events for six updates.
        for (int turn = 0; turn <= 5; turn++) _wind.UpdateWeather(turn);
        Assert.Equal(3, seen.Count);
        Assert.Equal(seen[^1], _wind.windDirection);
    }

    /// <summary>
    /// Angles are measured from +Z towards +X, so Forward surrounds 0 and Left surrounds 270, the
    /// -X side. For the value 16 the full circle is accepted.
    /// </summary>
    [Theory]
    [InlineData(WindDirectionSector.Left, 225f, 315f)]
    [InlineData(WindDirectionSector.Forward, -45f, 45f)]
    [InlineData((WindDirectionSector)16, 0f, 360f)]
    public void A_turn_rule_fixes_the_power_and_keeps_the_direction_in_its_sector(WindDirectionSector sectors, float from, float to)
    {
        _wind.turnWindRules.Add(new TurnWindRule { turnCount = 3, allowedSectors = sectors, overridePower = true, fixedPower = 10f });
        // The direction is random within the sector, so one update could pass by luck; twenty make
        // a stray direction likely to show.
        for (int i = 0; i < 20; i++)
        {
            _wind.UpdateWeather(3);
            Vector3 wind = _wind.windDirection;
            Assert.Equal(10f, wind.Length(), 3);
            float angle = MathF.Atan2(wind.X, wind.Z) * 180f / MathF.PI;
            // Atan2 returns -180 to 180, so angles below the range are moved up a turn: straight
            // left is -90 and becomes 270, inside 225 to 315.
            if (angle < from) angle += 360f;
            Assert.InRange(angle, from - 0.01f, to + 0.01f);
        }
    }

    /// <summary>
    /// The class limits lie between these samples, for example Calm turns into Weak somewhere above
    /// 5 and at or below 10.
    /// </summary>
    [Theory]
    [InlineData(5f, WindState.Calm)]
    [InlineData(10f, WindState.Weak)]
    [InlineData(12f, WindState.Normal)]
    [InlineData(15f, WindState.Strong)]
    public void Wind_power_falls_into_its_class(float power, WindState state) => Assert.Equal(state, _wind.Classify(power));
}
