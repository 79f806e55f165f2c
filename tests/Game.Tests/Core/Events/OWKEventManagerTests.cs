/*
 * Checks the event bus: which listeners a raise reaches, what happens when they throw or change
 * the list, and when the bus object itself comes and goes. Rules shared by the four channels run
 * as theories over BusChannel.All, while tests about nesting, arguments and the object's life call
 * OWKEventManager directly. The bus is reached through static calls but lives as a scene object,
 * so each test case creates a GameFixture first and disposes it afterwards. The fixture also
 * collects the logged errors that some tests read.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Events;


namespace Bastionfray.Game.Tests.Core.Events;

public sealed class OWKEventManagerTests : IDisposable
{
    readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Four channels listening times four raising gives 16 rows. They carry indexes because xUnit
    /// can serialise integers and list each row as a case of its own.
    /// </summary>
    public static TheoryData<int, int> ChannelPairs()
    {
        var data = new TheoryData<int, int>();
        for (int listen = 0; listen < BusChannel.All.Length; listen++)
            for (int raise = 0; raise < BusChannel.All.Length; raise++) data.Add(listen, raise);
        return data;
    }

    public static TheoryData<int> Channels() => new(Enumerable.Range(0, BusChannel.All.Length));

    [Theory]
    [MemberData(nameof(ChannelPairs))]
    public void A_raise_reaches_only_the_listeners_of_its_own_channel(int listenOn, int raiseOn)
    {
        int calls = 0;
        BusChannel.All[listenOn].Listen(EventName.CastleDestroyed, BusChannel.All[listenOn].Make(() => calls++));

        BusChannel.All[raiseOn].Raise(EventName.CastleDestroyed);
        // A second event name is raised too, so a channel that ignored the name would count 2
        // where 1 is expected.
        BusChannel.All[raiseOn].Raise(EventName.HerosDestroyed);

        Assert.Equal(listenOn == raiseOn ? 1 : 0, calls);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_listener_added_twice_is_called_twice_and_one_stop_removes_both(int channel)
    {
        BusChannel ch = BusChannel.All[channel];
        int calls = 0;
        Delegate listener = ch.Make(() => calls++);
        ch.Listen(EventName.ShotFired, listener);
        ch.Listen(EventName.ShotFired, listener);

        ch.Raise(EventName.ShotFired);
        Assert.Equal(2, calls);

        // This differs from removing a delegate with -=, which would take away one of the two
        // registrations.
        ch.Stop(EventName.ShotFired, listener);
        ch.Raise(EventName.ShotFired);
        Assert.Equal(2, calls);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void A_throwing_listener_ends_the_raise_with_one_error_line_and_the_raiser_goes_on(int channel)
    {
        BusChannel ch = BusChannel.All[channel];
        var called = new List<string>();
        ch.Listen(EventName.EndTurn, ch.Make(() => called.Add("first")));
        // The second of three listeners throws, so the third shows whether the raise was cut
        // short.
        ch.Listen(EventName.EndTurn, ch.Make(() => { called.Add("second"); throw new InvalidOperationException("turn broke"); }));
        ch.Listen(EventName.EndTurn, ch.Make(() => called.Add("third")));

        ch.Raise(EventName.EndTurn);
        called.Add("raiser");

        Assert.Equal(["first", "second", "raiser"], called);
        // The error line is the event name directly followed by the exception's message, with
        // nothing between them.
        Assert.Equal(["EndTurnturn broke"], _game.Errors);

        called.Clear();
        // Throwing doesn't unregister a listener: the next raise runs the same two and stops at
        // the same place.
        ch.Raise(EventName.EndTurn);
        Assert.Equal(["first", "second"], called);
    }

    [Fact]
    public void Raising_a_name_nobody_listened_to_does_nothing_and_logs_nothing()
    {
        // Compared with an earlier count and not with zero, so lines logged during setup don't
        // matter.
        int before = _game.Logged.Count;
        foreach (BusChannel ch in BusChannel.All) ch.Raise(EventName.UpdateRessources);
        Assert.Equal(before, _game.Logged.Count);
    }

    [Theory]
    [MemberData(nameof(Channels))]
    public void Changes_made_during_a_raise_take_effect_from_the_next_raise(int channel)
    {
        BusChannel ch = BusChannel.All[channel];
        var called = new List<string>();
        Delegate late = ch.Make(() => called.Add("late"));
        Delegate second = ch.Make(() => called.Add("second"));
        // While the raise is running, this listener removes the one after it and adds a new one.
        // The running raise must still call second and must not call late.
        Delegate first = ch.Make(() =>
        {
            called.Add("first");
            ch.Stop(EventName.EndTurn, second);
            ch.Listen(EventName.EndTurn, late);
        });
        ch.Listen(EventName.EndTurn, first);
        ch.Listen(EventName.EndTurn, second);

        ch.Raise(EventName.EndTurn);
        Assert.Equal(["first", "second"], called);

        called.Clear();
        // Removed before the next raise because it would otherwise run again and add late a second
        // time.
        ch.Stop(EventName.EndTurn, first);
        ch.Raise(EventName.EndTurn);
        Assert.Equal(["late"], called);
    }

    [Fact]
    public void A_nested_raise_runs_to_completion_before_the_outer_raise_goes_on()
    {
        var called = new List<string>();
        // The first listener raises another event on another channel, whose listener must finish
        // before "outer 2" is recorded.
        OWKEventManager.StartListening(EventName.FinishGame, () => { called.Add("outer 1"); OWKEventManager.TriggerEventWithID(EventName.CastleDestroyed, 1); });
        OWKEventManager.StartListening(EventName.FinishGame, () => called.Add("outer 2"));
        OWKEventManager.StartIDListening(EventName.CastleDestroyed, team => called.Add("inner " + team));

        OWKEventManager.TriggerEvent(EventName.FinishGame);

        Assert.Equal(["outer 1", "inner 1", "outer 2"], called);
    }

    [Fact]
    public void Listening_creates_one_bus_object_and_stopping_never_creates_one()
    {
        // Each listener here is new and was never registered, so stopping has to cope with a
        // missing bus and leave it missing.
        foreach (BusChannel ch in BusChannel.All) ch.Stop(EventName.ShotFired, ch.Make(() => { }));
        Assert.Empty(BusObjects());

        OWKEventManager.StartListening(EventName.ShotFired, () => { });
        OWKEventManager.StartIDListening(EventName.EndTurn, _ => { });
        OWKEventManager.TriggerEvent(EventName.ShotFired);

        // Two listens on different channels and one raise must all have used the same object.
        SceneObject bus = Assert.Single(BusObjects());
        Assert.Equal("OWKEventManager", bus.Name);
        Assert.Same(bus, OWKEventManager.Instance.SceneObject);
    }

    [Fact]
    public void A_destroyed_bus_takes_its_listeners_with_it_and_the_next_listen_starts_a_fresh_one()
    {
        int calls = 0;
        Action listener = () => calls++;
        OWKEventManager.StartListening(EventName.GameReady, listener);
        EngineObject.Destroy(OWKEventManager.Instance.SceneObject);

        // The destroyed bus must no longer be found, and a stop must not bring it back.
        OWKEventManager.StopListening(EventName.GameReady, listener);
        Assert.Empty(BusObjects());

        // Unlike a stop, a raise does create a bus; the new one knows nothing of the old listener,
        // so the count stays 0.
        OWKEventManager.TriggerEvent(EventName.GameReady);
        Assert.Equal(0, calls);
        Assert.Single(BusObjects());
    }

    [Fact]
    public void A_bus_placed_in_the_scene_is_found_and_used()
    {
        // Placed before anything touches Instance, so the bus has to look in the scene before
        // creating its own.
        var placed = new SceneObject("Managers").AddComponent<OWKEventManager>();

        Assert.Same(placed, OWKEventManager.Instance);
        OWKEventManager.StartListening(EventName.GameReady, () => { });
        Assert.Single(BusObjects());
    }

    [Fact]
    public void Generic_listeners_share_the_raisers_very_array()
    {
        var seen = new List<EventArg[]>();
        var args = new EventArg[] { new EventArgSpec<int>(5) { valueString = "hello" } };
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => { seen.Add(a); a[0].valueString = "changed"; });
        // Seeing "changed" proves that both listeners work on one array and that they run in the
        // order they were added.
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, a => { seen.Add(a); Assert.Equal("changed", a[0].valueString); });

        OWKEventManager.TriggerEventGeneric(EventName.SpawnFloatingUIText, args);

        Assert.Equal(2, seen.Count);
        Assert.All(seen, a => Assert.Same(args, a));
        Assert.Equal(5, Assert.IsType<EventArgSpec<int>>(args[0]).value);
        // Needed because the bus catches what listeners throw: a failed assertion inside the
        // second one would show up here as an error line and not fail the test itself.
        Assert.Empty(_game.Errors);
    }

    /// <summary>
    /// Inactive objects are included so that a hidden extra bus would be counted as well.
    /// </summary>
    static SceneObject[] BusObjects() =>
        SceneObject.FindObjectsByType<OWKEventManager>(includeInactive: true).Select(b => b.SceneObject).ToArray();
}
