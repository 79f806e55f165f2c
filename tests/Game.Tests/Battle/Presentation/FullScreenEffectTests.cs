using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Tests.Battle.Presentation;

/// <summary>The flash's fades, the status overlay's choice, and rebinding when the render configuration changes.</summary>
public sealed class FullScreenEffectTests : IDisposable
{
    readonly GameFixture m_Game;
    readonly RenderConfig m_Standard = new("Standard"), m_Performance = new("Performance");
    readonly RenderConfig m_Before;
    readonly Material m_StandardOwn;
    readonly FullScreenEffect m_Effect;

    public FullScreenEffectTests()
    {
        m_Game = new GameFixture("FullScreenTest", _ => { });
        m_Before = RenderPipeline.Current;
        RenderPipeline.Current = m_Standard;
        var so = new SceneObject("FullScreenEffect");
        so.SetActive(false);
        m_Effect = so.AddComponent<FullScreenEffect>();
        RendererFeatureBinding standard = FullScreenEffect.CreateBinding(m_Standard);
        m_StandardOwn = standard.fullScreenUltimate!.PassMaterial!;
        m_Effect.rendererFeatureBindings.Add(standard);
        m_Effect.rendererFeatureBindings.Add(FullScreenEffect.CreateBinding(m_Performance));
        m_Effect.freezingMaterial = new Material(BuiltinShaders.ScreenTint, "Freezing");
        m_Effect.poisonMaterial = new Material(BuiltinShaders.ScreenTint, "Poison");
        so.SetActive(true);
        m_Game.Frame();
    }

    public void Dispose()
    {
        RenderPipeline.Current = m_Before;
        m_Game.Dispose();
    }

    float Seconds(float s)
    {
        m_Game.Frame((int)MathF.Ceiling(s / m_Game.Host.FrameDelta));
        return s;
    }

    Material Pass(string name) => m_Standard.Find<FullScreenPassFeature>(name)!.PassMaterial!;

    [Fact]
    public void A_flash_rises_to_its_peak_then_falls_back_and_switches_off()
    {
        m_Effect.Show(true);
        FullScreenPassFeature pass = m_Effect.UltimatePass!;
        Assert.True(pass.IsActive);
        Assert.EndsWith(" (Runtime)", pass.PassMaterial!.Name);
        Seconds(0.15f);
        float power = pass.PassMaterial.GetFloat(FullScreenEffect.MATERIAL_POWER);
        Assert.InRange(power, 0.5f, 1.5f);
        Seconds(0.2f);
        Assert.True(pass.PassMaterial.GetFloat(FullScreenEffect.MATERIAL_MULTIPLY) < 4f);
        Seconds(0.35f);
        Assert.False(pass.IsActive);
        Assert.Equal(0f, pass.PassMaterial.GetFloat(FullScreenEffect.MATERIAL_POWER));
        Assert.Equal(0f, pass.PassMaterial.GetFloat(FullScreenEffect.MATERIAL_MULTIPLY));
    }

    [Fact]
    public void The_status_overlay_shows_freezing_before_poison_and_hides_for_a_dead_hero()
    {
        m_Effect.SetStatusEffectEnabled(true, true, SlotEffect.Freezed | SlotEffect.Poisoned);
        Assert.True(m_Effect.StatusPass!.IsActive);
        Assert.Equal("Freezing (Runtime)", m_Effect.StatusMaterial!.Name);
        Seconds(1.1f);
        Assert.Equal(1f, m_Effect.StatusMaterial.GetFloat(FullScreenEffect.MATERIAL_ALPHA));
        m_Effect.SetStatusEffectEnabled(true, false, SlotEffect.Freezed);
        Seconds(1.1f);
        Assert.False(m_Effect.StatusPass.IsActive);
        Assert.Equal(0f, m_Effect.StatusMaterial.GetFloat(FullScreenEffect.MATERIAL_ALPHA));
    }

    [Fact]
    public void A_new_render_configuration_gets_its_own_passes_and_the_old_ones_get_their_materials_back()
    {
        m_Effect.Show(false);
        Assert.NotSame(m_StandardOwn, Pass("FullScreenUltimate"));

        RenderPipeline.Current = m_Performance;
        m_Effect.Hide(true);

        Assert.Same(m_StandardOwn, Pass("FullScreenUltimate"));
        Assert.False(m_Standard.Find<FullScreenPassFeature>("FullScreenUltimate")!.IsActive);
        Assert.Same(m_Performance.Find<FullScreenPassFeature>("FullScreenUltimate"), m_Effect.UltimatePass);
        Assert.False(m_Effect.UltimatePass!.IsActive);
    }
}
