using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Battle.Presentation.Pacing;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class SlomoManagerTests : IDisposable
{
    readonly GameFixture m_Game = new("SlomoTests");
    readonly SlomoManager m_Slomo;

    public SlomoManagerTests() => m_Slomo = new SceneObject("Slomo").AddComponent<SlomoManager>();

    public void Dispose() => m_Game.Dispose();

    void RunReal(float seconds) => m_Game.Host.RunSeconds(seconds);

    void AssertSpeed(float scale, float fixedStep)
    {
        Assert.Equal(scale, Time.TimeScale, 5);
        Assert.Equal(fixedStep, Time.FixedDeltaTime, 5);
    }

    [Fact]
    public void A_hero_death_slows_the_game_for_seven_tenths_of_a_real_second_then_restores()
    {
        MatchEffects.Create().PlayHeroSlomo();
        AssertSpeed(0.4f, 0.008f);
        RunReal(0.68f);
        AssertSpeed(0.4f, 0.008f);
        RunReal(0.04f);
        AssertSpeed(1f, 0.02f);
    }

    [Fact]
    public void A_death_during_a_collapse_replaces_it_and_its_real_time_starts_again()
    {
        MatchEffects.Create().PlayCollapseSlomo();
        AssertSpeed(0.2f, 0.004f);
        RunReal(0.3f);
        m_Slomo.PlayHeroSlomo();
        AssertSpeed(0.4f, 0.008f);
        RunReal(0.68f);
        AssertSpeed(0.4f, 0.008f);
        RunReal(0.04f);
        AssertSpeed(1f, 0.02f);
    }

    [Theory]
    [InlineData(5f, -1f, 1f)]
    [InlineData(0.001f, 0.5f, 0.01f)]
    public void Scales_are_clamped_and_a_negative_duration_ends_at_once(float asked, float duration, float applied)
    {
        m_Slomo.PlaySlomo(asked, duration);
        AssertSpeed(applied, 0.02f * applied);
        RunReal(MathF.Max(duration, 0f) + 0.05f);
        AssertSpeed(1f, 0.02f);
    }

    [Fact]
    public void Destroying_the_manager_in_slow_motion_leaves_the_game_at_normal_speed()
    {
        m_Slomo.PlaySlomo(0.2f, 5f);
        EngineObject.Destroy(m_Slomo.SceneObject);
        m_Game.Frame();
        AssertSpeed(1f, 0.02f);
        Assert.Null(SlomoManager.Instance);
    }

    void TapDebugKey()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        input.KeyDown(Key.Alpha1);
        m_Game.Frame();
        input.KeyUp(Key.Alpha1);
        m_Game.Frame();
    }

#if DEBUG
    [Fact]
    public void The_debug_key_holds_a_slow_motion_that_timed_requests_cannot_end()
    {
        m_Slomo.PlaySlomo(0.5f, 0.2f);
        TapDebugKey();
        Assert.Contains("Debug Slomo started. Scale: 0.2", m_Game.Logged.Select(l => l.Message));
        m_Slomo.PlayHeroSlomo();
        RunReal(1f);
        AssertSpeed(0.2f, 0.004f);
        TapDebugKey();
        Assert.Contains("Debug Slomo stopped.", m_Game.Logged.Select(l => l.Message));
        AssertSpeed(1f, 0.02f);
    }
#else
    [Fact]
    public void The_debug_key_does_nothing_in_a_release_build()
    {
        TapDebugKey();
        Assert.False(m_Slomo.IsDebugSlomoActive);
        AssertSpeed(1f, 0.02f);
    }
#endif
}
