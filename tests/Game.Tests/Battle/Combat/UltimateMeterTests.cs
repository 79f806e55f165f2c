/*
 * Checks a meter that keeps two values: the resource itself, which changes at once, and the
 * displayed one, which follows over several frames. The constructor installs the recorder, finds
 * the meter built by the fixture and resets it, so each test starts from zero. The recorder notes
 * what is sent to the slider and also decides whose turn it is.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The ultimate meter's bounds, spending and the gliding bar.</summary>
public sealed class UltimateMeterTests : IDisposable
{
    readonly GameFixture _game = new("Meter", () => new SceneObject("Castle").AddComponent<UltimateResource>());
    readonly UltimateResource _meter;
    readonly CombatRecorder _record = new();

    public UltimateMeterTests()
    {
        _record.Install();
        _meter = SceneObject.FindFirstObjectByType<UltimateResource>()!;
        _meter.ResetResource(0);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Gains and sets are clamped: 9 + 2 gives 10 and 3 - 5 gives 0. Spending is all or nothing, so
    /// 4 out of 3 is refused and the 3 remain.
    /// </summary>
    [Theory]
    [InlineData(9, "gain", 2, 10, true)]
    [InlineData(3, "gain", -5, 0, true)]
    [InlineData(3, "spend", 4, 3, false)]
    [InlineData(3, "spend", 3, 0, true)]
    [InlineData(3, "set", 100, 10, true)]
    public void The_meter_stays_between_zero_and_its_maximum(int start, string operation, int amount, int expected, bool result)
    {
        _meter.SetResource(start);
        bool done = operation switch
        {
            "gain" => Do(() => _meter.GainResource(amount)),
            "spend" => _meter.TrySpendResource(amount),
            _ => Do(() => _meter.SetResource(amount)),
        };
        Assert.Equal(result, done);
        Assert.Equal(expected, _meter.CurrentResource);
    }

    /// <summary>
    /// Gives the void operations a result to compare; only spending can yield false.
    /// </summary>
    static bool Do(Action action)
    {
        action();
        return true;
    }

    [Fact]
    public void The_bar_glides_at_its_speed_while_the_number_jumps_and_a_new_change_glides_from_where_it_is()
    {
        _meter.SetResource(2);
        // Lets the bar settle before the record is emptied, so that it holds the next change
        // alone.
        _game.Frame(30);
        _record.Slider.Clear();

        _meter.SetResource(4);
        _game.Frame(6);
        Assert.All(_record.Slider, s => Assert.Equal(4, s.Text));
        float shown = _meter.displayedResource;
        Assert.InRange(shown, 2.01f, 3.99f);

        _meter.SetResource(1);
        _game.Frame(1);
        Assert.True(_meter.displayedResource < shown);
        // Exact equality is meant: the glide has to land on its target, not merely come close.
        Assert.True(_game.Host.RunUntil(() => _meter.displayedResource == 1f, 120), "did not happen: _meter.displayedResource == 1f");
        Assert.Equal((1f, 1), _record.Slider[^1]);
    }

    [Fact]
    public void A_meter_whose_side_is_not_on_turn_changes_without_touching_the_screen()
    {
        _record.CurrentTeamIndex = 1;
        _record.Slider.Clear();
        _meter.GainResource(2);
        _game.Frame(60);
        Assert.Equal(2, _meter.CurrentResource);
        Assert.Empty(_record.Slider);
    }
}
