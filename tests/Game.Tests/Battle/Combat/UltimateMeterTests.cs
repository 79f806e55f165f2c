using Bastionfray.Engine.Core;
using Bastionfray.Game.Battle.Combat.Units;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The ultimate meter's bounds, spending and the gliding bar.</summary>
public sealed class UltimateMeterTests : IDisposable
{
    readonly GameFixture m_Game = new("Meter", () => new SceneObject("Castle").AddComponent<UltimateResource>());
    readonly UltimateResource m_Meter;
    readonly CombatRecorder m_Record = new();

    public UltimateMeterTests()
    {
        m_Record.Install();
        m_Meter = SceneObject.FindFirstObjectByType<UltimateResource>()!;
        m_Meter.ResetResource(0);
    }

    public void Dispose() => m_Game.Dispose();

    [Theory]
    [InlineData(9, "gain", 2, 10, true)]
    [InlineData(3, "gain", -5, 0, true)]
    [InlineData(3, "spend", 4, 3, false)]
    [InlineData(3, "spend", 3, 0, true)]
    [InlineData(3, "set", 100, 10, true)]
    public void The_meter_stays_between_zero_and_its_maximum(int start, string operation, int amount, int expected, bool result)
    {
        m_Meter.SetResource(start);
        bool done = operation switch
        {
            "gain" => Do(() => m_Meter.GainResource(amount)),
            "spend" => m_Meter.TrySpendResource(amount),
            _ => Do(() => m_Meter.SetResource(amount)),
        };
        Assert.Equal(result, done);
        Assert.Equal(expected, m_Meter.CurrentResource);
    }

    static bool Do(Action action)
    {
        action();
        return true;
    }

    [Fact]
    public void The_bar_glides_at_its_speed_while_the_number_jumps_and_a_new_change_glides_from_where_it_is()
    {
        m_Meter.SetResource(2);
        m_Game.Frame(30);
        m_Record.Slider.Clear();

        m_Meter.SetResource(4);
        m_Game.Frame(6);
        Assert.All(m_Record.Slider, s => Assert.Equal(4, s.Text));
        float shown = m_Meter.displayedResource;
        Assert.InRange(shown, 2.01f, 3.99f);

        m_Meter.SetResource(1);
        m_Game.Frame(1);
        Assert.True(m_Meter.displayedResource < shown);
        Assert.True(m_Game.Host.RunUntil(() => m_Meter.displayedResource == 1f, 120), "did not happen: m_Meter.displayedResource == 1f");
        Assert.Equal((1f, 1), m_Record.Slider[^1]);
    }

    [Fact]
    public void A_meter_whose_side_is_not_on_turn_changes_without_touching_the_screen()
    {
        m_Record.CurrentTeamIndex = 1;
        m_Record.Slider.Clear();
        m_Meter.GainResource(2);
        m_Game.Frame(60);
        Assert.Equal(2, m_Meter.CurrentResource);
        Assert.Empty(m_Record.Slider);
    }
}
