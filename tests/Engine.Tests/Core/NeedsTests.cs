/*
 * Checks how fields marked [Needs] are filled from a world's service registry before Awake runs,
 * whether they hold the service itself, a ServiceRef or a WorldState. A test registers a
 * Scoreboard by hand or adds a Referee, which registers itself, and then adds a Behaviour whose
 * properties show what it received. The log listener gathers errors while the test object lives,
 * so a test can demand a certain message or none. Two tests run a second world on another thread
 * to show that a handle keeps to its owner's world and not to the one current where it is read.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Tests.Core;

public sealed class NeedsTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly List<string> _errors = [];

    public NeedsTests() => Log.AddListener(OnLog);

    public void Dispose()
    {
        Log.RemoveListener(OnLog);
        _engine.Dispose();
    }

    /// <summary>
    /// The lock keeps the list whole when two threads log at once, as the two-world tests could
    /// make happen.
    /// </summary>
    void OnLog(LogLevel level, string line)
    {
        if (level >= LogLevel.Error) lock (_errors) _errors.Add(line);
    }

    sealed class Scoreboard;

    sealed class Referee : Singleton<Referee>
    {
        /// <summary>
        /// The test of live references relies on this policy: adding a second Referee replaces the
        /// first in the registry.
        /// </summary>
        protected override DuplicatePolicy Duplicates => DuplicatePolicy.NewcomerTakesOver;
    }

    /// <summary>
    /// Awake copies the injected fields into properties, so a test can tell a field filled before
    /// Awake from one filled later. Awoken shows whether Awake ran.
    /// </summary>
    class Player : Behaviour
    {
        [Needs] Scoreboard _board = null!;
        [Needs(Optional = true)] Referee? _referee = null;
        /// <summary>
        /// Starts as default and is given a working handle when the component is attached. It holds
        /// a way to look the Referee up, not the Referee, so a later registration shows through it.
        /// </summary>
        [Needs] readonly ServiceRef<Referee> _liveReferee = default;

        public Scoreboard? BoardAtAwake { get; private set; }
        public Referee? RefereeAtAwake { get; private set; }
        public bool Awoken { get; private set; }
        public Referee? LiveReferee => _liveReferee.Value;
        public Referee RequiredReferee => _liveReferee.Required;

        protected override void Awake()
        {
            Awoken = true;
            BoardAtAwake = _board;
            RefereeAtAwake = _referee;
        }
    }

    /// <summary>
    /// Adds nothing of its own: its needs are private fields of Player, which reflection on the
    /// derived type alone does not return, so the base class has to be searched too.
    /// </summary>
    sealed class Striker : Player;

    [Fact]
    public void DeclaredNeeds_AreFilledBeforeAwake_IncludingThoseABaseClassDeclares()
    {
        var board = new Scoreboard();
        // Must come before AddComponent, because needs are resolved during that call.
        _engine.Services.Set(board);
        Referee referee = new SceneObject("referee").AddComponent<Referee>();

        Striker striker = new SceneObject("striker").AddComponent<Striker>();

        Assert.Same(board, striker.BoardAtAwake);
        Assert.Same(referee, striker.RefereeAtAwake);
        Assert.Same(referee, striker.LiveReferee);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AMissingNeed_SkipsAwakeAndSaysWhoNeedsWhat_AnOptionalOneStaysNull()
    {
        // No Scoreboard is registered yet. The failure is logged and not thrown, so AddComponent
        // still returns the component, with Awake skipped.
        Player player = new SceneObject("keeper").AddComponent<Player>();

        Assert.False(player.Awoken);
        Assert.Contains(_errors, e => e.Contains("Player on 'keeper' needs Scoreboard", StringComparison.Ordinal));

        // Emptied so that the last assert covers the second player alone: with the Scoreboard
        // present, neither the absent optional Referee nor the unfilled ServiceRef may log an
        // error.
        _errors.Clear();
        _engine.Services.Set(new Scoreboard());
        Player second = new SceneObject("second").AddComponent<Player>();
        Assert.True(second.Awoken);
        Assert.Null(second.RefereeAtAwake);
        Assert.Empty(_errors);
    }

    [Fact]
    public void AServiceRef_ReadsTheRegistrationAtEachUse_AndRequiredNamesTheOwner()
    {
        _engine.Services.Set(new Scoreboard());
        Player player = new SceneObject("late").AddComponent<Player>();
        // One handle, two ways to read a missing service: Value gives null, while Required throws
        // and names the owner.
        Assert.Null(player.LiveReferee);
        var missing = Assert.Throws<MissingServiceException>(() => player.RequiredReferee);
        Assert.Equal("Player on 'late' needs Referee, which its world does not hold.", missing.Message);

        Referee first = new SceneObject("first").AddComponent<Referee>();
        Assert.Same(first, player.LiveReferee);
        // On an inactive object AddComponent does not run Awake, which separates filling the
        // handle from waking up.
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        Player asleep = parked.AddComponent<Player>();
        Assert.False(asleep.Awoken);
        Assert.Same(first, asleep.LiveReferee);   // set on attaching, before any wake-up
        Referee second = new SceneObject("second").AddComponent<Referee>();
        Assert.Same(second, player.LiveReferee);
        // The first Referee was replaced, and destroying its successor does not bring it back.
        EngineObject.Destroy(second);
        Assert.Null(player.LiveReferee);
    }

    [Fact]
    public void ACopy_ResolvesItsOwnNeeds_AndNamesItselfWhenOneIsMissing()
    {
        _engine.Services.Set(new Scoreboard());
        Player original = new SceneObject("original").AddComponent<Player>();

        // The handle carries its owner's name for error messages. Had the copy kept the original's
        // handle, the message would say 'original'; the last assert makes sure the two names
        // differ, so the check means something.
        Player copy = SceneObject.Instantiate(original);

        Assert.True(copy.Awoken);
        var missing = Assert.Throws<MissingServiceException>(() => copy.RequiredReferee);
        Assert.Contains($"on '{copy.Name}'", missing.Message, StringComparison.Ordinal);
        Assert.NotEqual(original.Name, copy.Name);
    }

    [Fact]
    public void APlainClassesNeeds_ReadTheWorldItWasMadeWith_NotTheOneCurrentWhereItRuns()
    {
        // A class that is no Behaviour builds its handles itself, from a registry and a name to
        // use in messages. Both are made before the Referee is added, so reading them later has to
        // look it up.
        var referee = new ServiceRef<Referee>(_engine.Services, "Plain rules");
        var tally = new WorldState<Tally>(_engine.Services);
        Referee here = new SceneObject("here").AddComponent<Referee>();

        Referee? seenThere = null;
        Tally? tallyThere = null;
        MissingServiceException? missingThere = null;
        var other = new Thread(() =>
        {
            // The first scene object on this thread belongs to a world of its own, which is then
            // the current one while the two outer handles are read.
            World there = new SceneObject("there").World;
            seenThere = referee.Value;
            tallyThere = tally.Value;
            missingThere = Assert.Throws<MissingServiceException>(() => new ServiceRef<Referee>(there.Services, "Plain rules").Required);
            there.Shutdown();
        });
        other.Start();
        // The time limit turns a stuck thread into a failed test. Once Join has returned, the
        // captured locals can be read here without a lock.
        Assert.True(other.Join(TimeSpan.FromSeconds(10)), "the other world's thread did not finish");

        Assert.Same(here, seenThere);
        // The Tally was first asked for on the other thread, yet it was created in this registry.
        Assert.Same(_engine.Services.Get<Tally>(), tallyThere);
        Assert.Equal("Plain rules needs Referee, which its world does not hold.", missingThere!.Message);
    }

    sealed class Tally
    {
        public int Count;
    }

    sealed class Counter : Behaviour
    {
        [Needs] readonly WorldState<Tally> _tally = default;

        public Tally Tally => _tally.Value;
    }

    [Fact]
    public void WorldState_IsTheOwnersWorlds_MadeOnFirstUse_WhicheverWorldIsCurrent()
    {
        var parked = new SceneObject("parked");
        parked.SetActive(false);
        Counter here = parked.AddComponent<Counter>();
        Counter beside = new SceneObject("beside").AddComponent<Counter>();
        // Attaching two Counters creates no Tally; the first read of Value does.
        Assert.Null(_engine.Services.Get<Tally>());

        // The count of 1 marks this world's Tally, so the last asserts can tell it from the other
        // world's, which must still be at 0.
        here.Tally.Count++;   // readable on attaching, before any wake-up
        Assert.Same(_engine.Services.Get<Tally>(), here.Tally);
        Assert.Same(here.Tally, beside.Tally);
        Assert.Same(here.Tally, WorldState<Tally>.Of(_engine.Host.World).Value);   // static code reads the same state

        Tally? hereSeenThere = null, thereTally = null, copyTally = null, registeredThere = null, staticThere = null;
        World? otherWorld = null;
        var other = new Thread(() =>
        {
            Counter there = new SceneObject("there").AddComponent<Counter>();
            // The source component lives in the first world but the copy is made on this thread,
            // so its handle must be bound to this thread's world and not carried over.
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

        Assert.NotSame(_engine.Host.World, otherWorld);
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
