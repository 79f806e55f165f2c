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
    readonly TurnFixture m_Match = new();
    readonly AIEmoteBehavior m_Behavior;
    readonly EmoteManager m_Emotes;

    public EmoteBehaviorTests()
    {
        m_Emotes = HudControlsTemplate.AddEmoteManager(new SceneObject("Emotes"));
        m_Behavior = m_Emotes.GetComponent<AIEmoteBehavior>()!;
        m_Behavior.Random = new EngineRandom(5);
    }

    public void Dispose() => m_Match.Dispose();

    [Fact]
    public void The_draw_is_stable_per_name_and_walks_the_weights_in_order()
    {
        float abc = AIEmoteBehavior.Hash01(AIEmoteBehavior.StableStringHash("abc"));
        Assert.Equal(0.5402f, abc, 3);
        List<EmotePersonality> list = EmotePersonality.CreateDefaults();
        Assert.Equal(EmotePersonalityType.Normal, AIEmoteBehavior.PickByValue(list, abc).type);
        Assert.Equal(EmotePersonalityType.Aloof, AIEmoteBehavior.PickByValue(list, 1f).type);
        Assert.Equal(EmotePersonalityType.Silent, AIEmoteBehavior.PickByValue(list, 0f).type);
        foreach (EmotePersonality p in list) p.weight = -1f;
        Assert.Equal(EmotePersonalityType.Silent, AIEmoteBehavior.PickByValue(list, 0.7f).type);

        (float f, float r, float h, float g) = m_Behavior.ComputeAverages();
        Assert.Equal((0.87f, 0.70f, 0.89f, 0.826f), (MathF.Round(f, 3), MathF.Round(r, 3), MathF.Round(h, 3), MathF.Round(g, 3)));
    }

    [Theory]
    [InlineData(EmotePersonalityType.Silent, true, 0f, 0f, 0f)]
    [InlineData(EmotePersonalityType.Normal, false, 0.85f, 1.15f, 1f)]
    [InlineData(EmotePersonalityType.Chatty, false, 1.4f * 0.85f, 1.4f * 1.15f, 1.3f)]
    [InlineData(EmotePersonalityType.Aloof, false, 0.85f, 1.15f, 0f)]
    public void A_forced_personality_without_normalisation_scales_the_base_rates(EmotePersonalityType type, bool silent, float minFrequency, float maxFrequency, float reply)
    {
        m_Behavior.normalizeFrequency = false;
        m_Behavior.debugForcePersonality = type;
        m_Behavior.ApplyPersonality();
        Assert.Equal(("forced (debug)", silent), (m_Behavior.PersonalityPick, m_Behavior.SilentMatch));
        Assert.InRange(m_Behavior.Multipliers.Frequency, minFrequency, maxFrequency);
        Assert.Equal(reply, m_Behavior.Multipliers.Reply, 4);

        m_Behavior.StartBehavior();
        Assert.Equal(!silent, m_Behavior.IsRunning);
        m_Behavior.StopBehavior();
    }

    [Fact]
    public void A_forced_type_missing_from_the_list_falls_back_to_the_draw_and_rare_frequencies_tick_at_most_every_200_seconds()
    {
        m_Behavior.personalities.RemoveAll(p => p.type == EmotePersonalityType.Chatty);
        m_Behavior.debugForcePersonality = EmotePersonalityType.Chatty;
        m_Behavior.ApplyPersonality();
        Assert.Equal("random", m_Behavior.PersonalityPick);              // no opponent name and no seed here

        m_Behavior.personalities.Clear();
        m_Behavior.ApplyPersonality();
        Assert.Null(m_Behavior.Personality);
        m_Behavior.frequencyScale = 0.02f;
        Assert.Equal((100f, 200f), (m_Behavior.IdleInterval(0f), m_Behavior.IdleInterval(1f)));
    }

    [Fact]
    public void A_hello_during_the_computers_turn_is_answered_early_in_the_players_next_turn()
    {
        m_Behavior.debugForcePersonality = EmotePersonalityType.Normal;
        m_Behavior.replyChance = 1f;
        m_Behavior.idleEmoteChance = 0f;
        m_Behavior.helloFirstIdleChance = 0f;
        m_Behavior.shotImpactChance = m_Behavior.heroKilledChance = m_Behavior.castleDestroyedChance = m_Behavior.heroesDestroyedChance = 0f;
        var shown = new List<(EmoteType Emote, int Team, int Turn, float At)>();
        m_Emotes.OnEmoteShown += (emote, team) => shown.Add((emote, team, m_Match.Turns.CurrentTurnNumber, Time.GameTime));

        m_Match.Start(TeamControllerType.LocalHuman, TeamControllerType.AI);
        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 1), "the computer's turn did not come");
        int computerTurn = m_Match.Turns.CurrentTurnNumber;
        Assert.True(m_Emotes.SpawnEmote(EmoteType.Hello, 0));
        Assert.True(m_Behavior.HasPendingReply);
        Assert.False(m_Behavior.IsRunning);

        Assert.True(m_Match.RunUntilPhase(Phase.Aiming, 0), "the player's turn did not come back");
        float turnStart = Time.GameTime;
        Assert.True(m_Behavior.IsRunning);
        Assert.True(m_Match.RunUntil(() => shown.Count == 2, 600), "no reply came");
        (EmoteType emote, int team, int turn, float at) = shown[1];
        Assert.Equal((EmoteType.Hello, 1, computerTurn + 1), (emote, team, turn));
        Assert.InRange(at - turnStart, 1.5f, 4.1f);

        Assert.True(m_Match.RunUntil(() => !m_Emotes.IsInEmote, 600), "did not happen: !m_Emotes.IsInEmote");
        Assert.True(m_Emotes.SpawnEmote(EmoteType.Hello, 0));
        Assert.False(m_Behavior.HasPendingReply);                          // its own hello was said: never answered again
    }
}
