/*
 * Runs the registry's turn-end pass over small fake effects and checks the order from a log.
 * Effects enter the registry when enabled, and the pass calls OnTurnEnded on those of the given
 * team and waits for the returned routines. Each fake writes a start line with the frame number,
 * waits its number of frames and writes an end line, so the log shows both sequence and overlap.
 * The log is static and shared by the effects, which is why the constructor empties it before each
 * test.
 */
using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Combat.TurnEffects;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The turn-end pass: grouping by type, priority order, side-by-side members, and its end.</summary>
public sealed class TurnEffectSchedulerTests : IDisposable
{
    readonly GameFixture _game = new("TurnEffects", () => new SceneObject("TurnEffects").AddComponent<TurnEffectManager>());
    static readonly List<string> s_log = new();

    public TurnEffectSchedulerTests() => s_log.Clear();

    public void Dispose() => _game.Dispose();

    abstract class Effect : Behaviour, ITurnEndEffect
    {
        public int priority = 1;
        public int owner;
        public int frames = 3;
        public bool alive = true;
        public bool throws;

        public int Priority => priority;
        public int OwnerTeamIndex => owner;
        public bool DisableDuringOtherPlayersTurn => false;
        /// <summary>
        /// Implemented explicitly, so a test can declare a member spent through the flag while its
        /// scene object still exists.
        /// </summary>
        bool ITurnEndEffect.IsAlive => alive;

        protected override void OnEnable() => World.Current.Services.GetOrAdd<TurnEffectRegistry>().Register(this);

        protected override void OnDisable() => World.Current.Services.GetOrAdd<TurnEffectRegistry>().Unregister(this);

        /// <summary>
        /// Not an iterator itself, so a broken effect throws during this call, before there is any
        /// routine to step.
        /// </summary>
        public IEnumerator? OnTurnEnded() => throws ? throw new InvalidOperationException("broken") : Run();

        IEnumerator Run()
        {
            // Tests cut these lines at spaces and read the third word as the frame, so an effect
            // that runs needs a name without spaces.
            s_log.Add($"{Name} start {Time.FrameCount}");
            for (int i = 0; i < frames; i++) yield return null;
            s_log.Add($"{Name} end");
        }
    }

    sealed class Cloud : Effect;

    sealed class Shroom : Effect;

    /// <summary>
    /// Enabling registers the effect inside AddComponent, before the priority is set here. The
    /// order therefore has to come from the value at the time of the pass, not from the one at
    /// registration.
    /// </summary>
    T Add<T>(string name, int priority, int frames = 3) where T : Effect, new()
    {
        var effect = new SceneObject(name).AddComponent<T>();
        effect.priority = priority;
        effect.frames = frames;
        return effect;
    }

    /// <summary>
    /// Returns false when the pass has not finished within maxFrames. The flag is set only after
    /// the nested routine has ended, so true means that the groups have completed.
    /// </summary>
    bool RunPass(int team, int maxFrames = 60)
    {
        bool done = false;
        IEnumerator Pass()
        {
            yield return World.Current.Services.GetOrAdd<TurnEffectRegistry>().NotifyTurnEndedRoutine(team);
            done = true;
        }
        new SceneObject("Caller").AddComponent<Host>().StartRoutine(Pass());
        return _game.Host.RunUntil(() => done, maxFrames);
    }

    sealed class Host : Behaviour;

    [Fact]
    public void Two_clouds_registered_before_a_shroom_run_after_the_shroom_group_and_together()
    {
        Add<Cloud>("cloud1", 3);
        // The longer run makes cloud2 end after cloud1, while their equal start frames show that
        // neither waited for the other.
        Add<Cloud>("cloud2", 3, frames: 5);
        Add<Shroom>("shroom", 2);
        // Belongs to team 1, so a pass for team 0 must leave no line of it in the log.
        Add<Shroom>("enemy shroom", 2).owner = 1;

        Assert.True(RunPass(0));

        Assert.Equal(["shroom start", "shroom end", "cloud1 start", "cloud2 start", "cloud1 end", "cloud2 end"], s_log.Select(l => string.Join(' ', l.Split(' ').Take(2))));
        Assert.Equal(s_log[2].Split(' ')[2], s_log[3].Split(' ')[2]);
        Assert.True(int.Parse(s_log[2].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) > int.Parse(s_log[0].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_member_that_throws_is_skipped_and_stays_while_dead_members_leave_after_their_group()
    {
        Cloud broken = Add<Cloud>("broken", 3);
        broken.throws = true;
        Cloud spent = Add<Cloud>("spent", 3, frames: 1);
        spent.alive = false;
        // A second registration of the same effect: the single start line expected below shows
        // that it still runs once.
        World.Current.Services.GetOrAdd<TurnEffectRegistry>().Register(spent);

        Assert.True(RunPass(0));

        Assert.Equal(["spent start", "spent end"], s_log.Select(l => string.Join(' ', l.Split(' ').Take(2))));
        // The effect that threw is still alive and keeps its place; the spent one ran its turn and
        // was removed afterwards.
        Assert.Equal([broken], World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
    }

    [Fact]
    public void The_game_end_clean_up_ends_a_waiting_pass_and_lets_effects_register_again()
    {
        // Far more frames than the test runs, so only the clean-up can end the pass.
        Add<Cloud>("slow", 3, frames: 10_000);
        bool done = false;
        IEnumerator Pass()
        {
            yield return World.Current.Services.GetOrAdd<TurnEffectRegistry>().NotifyTurnEndedRoutine(0);
            done = true;
        }
        new SceneObject("Caller").AddComponent<Host>().StartRoutine(Pass());
        _game.Frame(3);
        Assert.False(done);

        World.Current.Services.GetOrAdd<TurnEffectRegistry>().CleanupOnGameEnded(destroyEffects: true, destroyManager: false);

        Assert.True(_game.Host.RunUntil(() => done, 10), "the pass ended");
        Assert.False(World.Current.Services.GetOrAdd<TurnEffectRegistry>().IsShuttingDown);
        Cloud next = Add<Cloud>("next", 3);
        Assert.True(World.Current.Services.GetOrAdd<TurnEffectRegistry>().HasEffectsForTeam(0));
        Assert.Equal([next], World.Current.Services.GetOrAdd<TurnEffectRegistry>().Registered);
    }
}
