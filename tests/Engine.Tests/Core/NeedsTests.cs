using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Core;

public sealed class NeedsTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    readonly List<string> m_Errors = [];

    public NeedsTests() => Log.AddListener(OnLog);

    public void Dispose()
    {
        Log.RemoveListener(OnLog);
        m_Engine.Dispose();
    }

    void OnLog(LogLevel level, string line)
    {
        if (level >= LogLevel.Error) lock (m_Errors) m_Errors.Add(line);
    }

    sealed class Scoreboard;

    sealed class Referee : Singleton<Referee>
    {
        protected override DuplicatePolicy Duplicates => DuplicatePolicy.NewcomerTakesOver;
    }

    class Player : Behaviour
    {
        [Needs] Scoreboard m_Board = null!;
        [Needs(Optional = true)] Referee? m_Referee = null;
        [Needs] readonly ServiceRef<Referee> m_LiveReferee = default;

        public Scoreboard? BoardAtAwake { get; private set; }
        public Referee? RefereeAtAwake { get; private set; }
        public bool Awoken { get; private set; }
        public Referee? LiveReferee => m_LiveReferee.Value;
        public Referee RequiredReferee => m_LiveReferee.Required;

        protected override void Awake()
        {
            Awoken = true;
            BoardAtAwake = m_Board;
            RefereeAtAwake = m_Referee;
        }
    }

    sealed class Striker : Player;

    [Fact]
    public void DeclaredNeeds_AreFilledBeforeAwake_IncludingThoseABaseClassDeclares()
    {
        var board = new Scoreboard();
        m_Engine.Services.Set(board);
        Referee referee = new SceneObject("referee").AddComponent<Referee>();

        Striker striker = new SceneObject("striker").AddComponent<Striker>();

        Assert.Same(board, striker.BoardAtAwake);
        Assert.Same(referee, striker.RefereeAtAwake);
        Assert.Same(referee, striker.LiveReferee);
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void AMissingNeed_SkipsAwakeAndSaysWhoNeedsWhat_AnOptionalOneStaysNull()
    {
        Player player = new SceneObject("keeper").AddComponent<Player>();

        Assert.False(player.Awoken);
        Assert.Contains(m_Errors, e => e.Contains("Player on 'keeper' needs Scoreboard", StringComparison.Ordinal));

        m_Errors.Clear();
        m_Engine.Services.Set(new Scoreboard());
        Player second = new SceneObject("second").AddComponent<Player>();
        Assert.True(second.Awoken);
        Assert.Null(second.RefereeAtAwake);
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void AServiceRef_ReadsTheRegistrationAtEachUse_AndRequiredNamesTheOwner()
    {
        m_Engine.Services.Set(new Scoreboard());
        Player player = new SceneObject("late").AddComponent<Player>();
        Assert.Null(player.LiveReferee);
        var missing = Assert.Throws<MissingServiceException>(() => player.RequiredReferee);
        Assert.Equal("Player on 'late' needs Referee, which its world does not hold.", missing.Message);

        Referee first = new SceneObject("first").AddComponent<Referee>();
        Assert.Same(first, player.LiveReferee);
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        Player asleep = parked.AddComponent<Player>();
        Assert.False(asleep.Awoken);
        Assert.Same(first, asleep.LiveReferee);   // set on attaching, before any wake-up
        Referee second = new SceneObject("second").AddComponent<Referee>();
        Assert.Same(second, player.LiveReferee);
        EngineObject.Destroy(second);
        Assert.Null(player.LiveReferee);
    }

    [Fact]
    public void ACopy_ResolvesItsOwnNeeds_AndNamesItselfWhenOneIsMissing()
    {
        m_Engine.Services.Set(new Scoreboard());
        Player original = new SceneObject("original").AddComponent<Player>();

        Player copy = SceneObject.Instantiate(original);

        Assert.True(copy.Awoken);
        var missing = Assert.Throws<MissingServiceException>(() => copy.RequiredReferee);
        Assert.Contains($"on '{copy.Name}'", missing.Message, StringComparison.Ordinal);
        Assert.NotEqual(original.Name, copy.Name);
    }

    [Fact]
    public void APlainClassesNeeds_ReadTheWorldItWasMadeWith_NotTheOneCurrentWhereItRuns()
    {
        var referee = new ServiceRef<Referee>(m_Engine.Services, "Plain rules");
        var tally = new WorldState<Tally>(m_Engine.Services);
        Referee here = new SceneObject("here").AddComponent<Referee>();

        Referee? seenThere = null;
        Tally? tallyThere = null;
        MissingServiceException? missingThere = null;
        var other = new Thread(() =>
        {
            World there = new SceneObject("there").World;
            seenThere = referee.Value;
            tallyThere = tally.Value;
            missingThere = Assert.Throws<MissingServiceException>(() => new ServiceRef<Referee>(there.Services, "Plain rules").Required);
            there.Shutdown();
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the other world's thread did not finish");

        Assert.Same(here, seenThere);
        Assert.Same(m_Engine.Services.Get<Tally>(), tallyThere);
        Assert.Equal("Plain rules needs Referee, which its world does not hold.", missingThere!.Message);
    }

    sealed class Tally
    {
        public int Count;
    }

    sealed class Counter : Behaviour
    {
        [Needs] readonly WorldState<Tally> m_Tally = default;

        public Tally Tally => m_Tally.Value;
    }

    [Fact]
    public void WorldState_IsTheOwnersWorlds_MadeOnFirstUse_WhicheverWorldIsCurrent()
    {
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        Counter here = parked.AddComponent<Counter>();
        Counter beside = new SceneObject("beside").AddComponent<Counter>();
        Assert.Null(m_Engine.Services.Get<Tally>());

        here.Tally.Count++;   // readable on attaching, before any wake-up
        Assert.Same(m_Engine.Services.Get<Tally>(), here.Tally);
        Assert.Same(here.Tally, beside.Tally);
        Assert.Same(here.Tally, WorldState<Tally>.Of(m_Engine.Host.World).Value);   // static code reads the same state

        Tally? hereSeenThere = null, thereTally = null, copyTally = null, registeredThere = null, staticThere = null;
        World? otherWorld = null;
        var other = new Thread(() =>
        {
            Counter there = new SceneObject("there").AddComponent<Counter>();
            Counter copy = SceneObject.Instantiate(beside);
            hereSeenThere = here.Tally;
            thereTally = there.Tally;
            copyTally = copy.Tally;
            otherWorld = there.World;
            registeredThere = otherWorld.Services.Get<Tally>();
            staticThere = WorldState<Tally>.Of(otherWorld).Value;
            otherWorld.Shutdown();
        });
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the other world's thread did not finish");

        Assert.NotSame(m_Engine.Host.World, otherWorld);
        Assert.Same(here.Tally, hereSeenThere);
        Assert.NotNull(thereTally);
        Assert.NotSame(here.Tally, thereTally);
        Assert.Same(registeredThere, thereTally);
        Assert.Same(staticThere, thereTally);
        Assert.Same(thereTally, copyTally);
        Assert.Equal(0, thereTally.Count);
        Assert.Equal(1, here.Tally.Count);
    }
}
