/*
 * Exercises the computer's emote behaviour at two levels. The first tests call its personality
 * draw, rate multipliers and idle interval directly, with no match started. The last one runs a
 * real match: the player's hello is stored as a pending reply during the computer's turn and
 * spoken once the player's aiming phase starts the behaviour. All of them share one setup, in
 * which the emote manager brings the behaviour along as a component and its random source is
 * seeded.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Ai.Emotes;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Hud;
using Bastionfray.Game.Screens.Hud.Emotes;
using Bastionfray.Game.Tests.Battle.Match.Turns;
using static Bastionfray.Game.Battle.Match.Turns.TurnManager;

namespace Bastionfray.Game.Tests.Battle.Ai;

/// <summary>The computer's emote personality and its replies during a headless match.</summary>
public sealed class EmoteBehaviorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the match fixture already exists when
    /// the constructor creates its scene object.
    /// </summary>
    readonly TurnFixture _match = new();
    readonly AIEmoteBehavior _behavior;
    readonly EmoteManager _emotes;

    public EmoteBehaviorTests()
    {
        _emotes = HudControlsTemplate.AddEmoteManager(new SceneObject("Emotes"));
        _behavior = _emotes.GetComponent<AIEmoteBehavior>()!;
        // A fixed seed makes the frequency jitter and the reply delay repeat from run to run.
        _behavior.Random = new EngineRandom(5);
    }

    public void Dispose() => _match.Dispose();

    [Fact]
    public void The_draw_is_stable_per_name_and_walks_the_weights_in_order()
    {
        // The name is hashed to a value from 0 to 1, which then picks by weight: 0 lands on
        // Silent, 0.5402 on Normal and 1 on Aloof.
        float abc = AIEmoteBehavior.Hash01(AIEmoteBehavior.StableStringHash("abc"));
        Assert.Equal(0.5402f, abc, 3);
        List<EmotePersonality> list = EmotePersonality.CreateDefaults();
        Assert.Equal(EmotePersonalityType.Normal, AIEmoteBehavior.PickByValue(list, abc).type);
        Assert.Equal(EmotePersonalityType.Aloof, AIEmoteBehavior.PickByValue(list, 1f).type);
        Assert.Equal(EmotePersonalityType.Silent, AIEmoteBehavior.PickByValue(list, 0f).type);
        // With no positive weight left to walk, even 0.7 gives Silent, the same entry that value 0
        // picks.
        foreach (EmotePersonality p in list) p.weight = -1f;
        Assert.Equal(EmotePersonalityType.Silent, AIEmoteBehavior.PickByValue(list, 0.7f).type);

        (float f, float r, float h, float g) = _behavior.ComputeAverages();
        // These averages come from the behaviour's own list, so the weights set to -1 in the local
        // list must not show here.
        Assert.Equal((0.87f, 0.70f, 0.89f, 0.826f), (MathF.Round(f, 3), MathF.Round(r, 3), MathF.Round(h, 3), MathF.Round(g, 3)));
    }

    [Theory]
    [InlineData(EmotePersonalityType.Silent, true, 0f, 0f, 0f)]
    [InlineData(EmotePersonalityType.Normal, false, 0.85f, 1.15f, 1f)]
    [InlineData(EmotePersonalityType.Chatty, false, 1.4f * 0.85f, 1.4f * 1.15f, 1.3f)]
    [InlineData(EmotePersonalityType.Aloof, false, 0.85f, 1.15f, 0f)]
    public void A_forced_personality_without_normalisation_scales_the_base_rates(EmotePersonalityType type, bool silent, float minFrequency, float maxFrequency, float reply)
    {
        _behavior.normalizeFrequency = false;
        _behavior.debugForcePersonality = type;
        _behavior.ApplyPersonality();
        Assert.Equal(("forced (debug)", silent), (_behavior.PersonalityPick, _behavior.SilentMatch));
        // Frequency carries a random jitter of 15 % either way, hence a range (Chatty: 1.4 × 0.85
        // to 1.4 × 1.15), while the reply factor has none and is compared exactly.
        Assert.InRange(_behavior.Multipliers.Frequency, minFrequency, maxFrequency);
        Assert.Equal(reply, _behavior.Multipliers.Reply, 4);

        _behavior.StartBehavior();
        // A silent match never starts running, even when StartBehavior is called outright.
        Assert.Equal(!silent, _behavior.IsRunning);
        _behavior.StopBehavior();
    }

    [Fact]
    public void A_forced_type_missing_from_the_list_falls_back_to_the_draw_and_rare_frequencies_tick_at_most_every_200_seconds()
    {
        // Removing the entry leaves the forced type with nothing to match, so the pick must report
        // the draw and not "forced (debug)".
        _behavior.personalities.RemoveAll(p => p.type == EmotePersonalityType.Chatty);
        _behavior.debugForcePersonality = EmotePersonalityType.Chatty;
        _behavior.ApplyPersonality();
        Assert.Equal("random", _behavior.PersonalityPick);              // no opponent name and no seed here

        _behavior.personalities.Clear();
        _behavior.ApplyPersonality();
        Assert.Null(_behavior.Personality);
        _behavior.frequencyScale = 0.02f;
        // An empty list leaves no personality, yet the interval stays finite: roll 0 gives the
        // shortest wait, roll 1 the longest.
        Assert.Equal((100f, 200f), (_behavior.IdleInterval(0f), _behavior.IdleInterval(1f)));
    }

    [Fact]
    public void A_hello_during_the_computers_turn_is_answered_early_in_the_players_next_turn()
    {
        _behavior.debugForcePersonality = EmotePersonalityType.Normal;
        _behavior.replyChance = 1f;
        // Every spontaneous emote is switched off, so the second emote shown can only be the
        // reply.
        _behavior.idleEmoteChance = 0f;
        _behavior.helloFirstIdleChance = 0f;
        _behavior.shotImpactChance = _behavior.heroKilledChance = _behavior.castleDestroyedChance = _behavior.heroesDestroyedChance = 0f;
        var shown = new List<(EmoteType Emote, int Team, int Turn, float At)>();
        // Turn and time are taken inside the handler because both will have moved on by the time
        // the assertions run.
        _emotes.OnEmoteShown += (emote, team) => shown.Add((emote, team, _match.Turns.CurrentTurnNumber, Time.GameTime));

        _match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(_match.RunUntilPhase(Phase.Aiming, 1), "the computer's turn did not come");
        int computerTurn = _match.Turns.CurrentTurnNumber;
        Assert.True(_emotes.SpawnEmote(EmoteType.Hello, 0));
        Assert.True(_behavior.HasPendingReply);
        // The reply is held while the behaviour is stopped; the behaviour runs only once the
        // player is aiming again.
        Assert.False(_behavior.IsRunning);

        Assert.True(_match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not come back");
        float turnStart = Time.GameTime;
        Assert.True(_behavior.IsRunning);
        // Entry 0 is the player's own hello, so a count of two means the computer has spoken.
        Assert.True(_match.RunUntil(() => shown.Count == 2, 600), "no reply came");
        (EmoteType emote, int team, int turn, float at) = shown[1];
        Assert.Equal((EmoteType.Hello, 1, computerTurn + 1), (emote, team, turn));
        Assert.InRange(at - turnStart, 1.5f, 4.1f);

        // The second hello is sent only after the reply has left the screen, so that an emote
        // still showing cannot affect whether it spawns.
        Assert.True(_match.RunUntil(() => !_emotes.IsInEmote, 600), "did not happen: !_emotes.IsInEmote");
        Assert.True(_emotes.SpawnEmote(EmoteType.Hello, 0));
        Assert.False(_behavior.HasPendingReply);                          // its own hello was said: never answered again
    }
}
