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
}
