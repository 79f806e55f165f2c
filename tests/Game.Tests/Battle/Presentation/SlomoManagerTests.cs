using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Presentation;
using Bastionfray.Game.Battle.Presentation.Pacing;

namespace Bastionfray.Game.Tests.Battle.Presentation;

public sealed class SlomoManagerTests : IDisposable
{
    readonly GameFixture _game = new("SlomoTests");
    readonly SlomoManager _slomo;

    public SlomoManagerTests() => _slomo = new SceneObject("Slomo").AddComponent<SlomoManager>();

    public void Dispose() => _game.Dispose();

    void RunReal(float seconds) => _game.Host.RunSeconds(seconds);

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
        _slomo.PlayHeroSlomo();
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
        _slomo.PlaySlomo(asked, duration);
        AssertSpeed(applied, 0.02f * applied);
        RunReal(MathF.Max(duration, 0f) + 0.05f);
        AssertSpeed(1f, 0.02f);
    }

    [Fact]
    public void Destroying_the_manager_in_slow_motion_leaves_the_game_at_normal_speed()
    {
        _slomo.PlaySlomo(0.2f, 5f);
        EngineObject.Destroy(_slomo.SceneObject);
        _game.Frame();
        AssertSpeed(1f, 0.02f);
        Assert.Null(SlomoManager.Instance);
    }

    void TapDebugKey()
    {
        var input = new ScriptedInput();
        Input.SetBackend(input);
        input.KeyDown(Key.Alpha1);
        _game.Frame();
        input.KeyUp(Key.Alpha1);
        _game.Frame();
    }

    [Fact]
    public void The_debug_key_holds_a_slow_motion_that_timed_requests_cannot_end()
    {
        Input.DeveloperKeysEnabled = true;
        _slomo.PlaySlomo(0.5f, 0.2f);
        TapDebugKey();
        Assert.Contains("Debug Slomo started. Scale: 0.2", _game.Logged.Select(l => l.Message));
        _slomo.PlayHeroSlomo();
        RunReal(1f);
        AssertSpeed(0.2f, 0.004f);
        TapDebugKey();
        Assert.Contains("Debug Slomo stopped.", _game.Logged.Select(l => l.Message));
        AssertSpeed(1f, 0.02f);
    }

    [Fact]
    public void The_debug_key_does_nothing_in_a_run_without_developer_keys()
    {
        TapDebugKey();
        Assert.False(_slomo.IsDebugSlomoActive);
        AssertSpeed(1f, 0.02f);
    }
}
