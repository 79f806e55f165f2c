using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;
using Bastionfray.Game.Battle.Match.Castle;
using Bastionfray.Game.Battle.Presentation.Effects;

namespace Bastionfray.Game.Tests.Battle.Presentation;

/// <summary>The flash's fades, the status overlay's choice, and rebinding when the render configuration changes.</summary>
public sealed class FullScreenEffectTests : IDisposable
{
    readonly GameFixture _game;
    readonly RenderConfig _standard = new("Standard"), _performance = new("Performance");
    readonly RenderConfig _before;
    readonly Material _standardOwn;
    readonly FullScreenEffect _effect;

    public FullScreenEffectTests()
    {
        _game = new GameFixture("FullScreenTest", _ => { });
        _before = RenderPipeline.Current;
        RenderPipeline.Current = _standard;
        var so = new SceneObject("FullScreenEffect");
        so.SetActive(false);
        _effect = so.AddComponent<FullScreenEffect>();
        RendererFeatureBinding standard = FullScreenEffect.CreateBinding(_standard);
        _standardOwn = standard.fullScreenUltimate!.PassMaterial!;
        _effect.rendererFeatureBindings.Add(standard);
        _effect.rendererFeatureBindings.Add(FullScreenEffect.CreateBinding(_performance));
        _effect.freezingMaterial = new Material(BuiltinShaders.ScreenTint, "Freezing");
        _effect.poisonMaterial = new Material(BuiltinShaders.ScreenTint, "Poison");
        so.SetActive(true);
        _game.Frame();
    }

    public void Dispose()
    {
        RenderPipeline.Current = _before;
        _game.Dispose();
    }

    float Seconds(float s)
    {
        _game.Frame((int)MathF.Ceiling(s / _game.Host.FrameDelta));
        return s;
    }

    Material Pass(string name) => _standard.Find<FullScreenPassFeature>(name)!.PassMaterial!;

    [Fact]
    public void A_flash_rises_to_its_peak_then_falls_back_and_switches_off()
    {
        _effect.Show(true);
        FullScreenPassFeature pass = _effect.UltimatePass!;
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
        _effect.SetStatusEffectEnabled(true, true, SlotEffect.Freezed | SlotEffect.Poisoned);
        Assert.True(_effect.StatusPass!.IsActive);
        Assert.Equal("Freezing (Runtime)", _effect.StatusMaterial!.Name);
        Seconds(1.1f);
        Assert.Equal(1f, _effect.StatusMaterial.GetFloat(FullScreenEffect.MATERIAL_ALPHA));
        _effect.SetStatusEffectEnabled(true, false, SlotEffect.Freezed);
        Seconds(1.1f);
        Assert.False(_effect.StatusPass.IsActive);
        Assert.Equal(0f, _effect.StatusMaterial.GetFloat(FullScreenEffect.MATERIAL_ALPHA));
    }

    [Fact]
    public void A_new_render_configuration_gets_its_own_passes_and_the_old_ones_get_their_materials_back()
    {
        _effect.Show(false);
        Assert.NotSame(_standardOwn, Pass("FullScreenUltimate"));

        RenderPipeline.Current = _performance;
        _effect.Hide(true);

        Assert.Same(_standardOwn, Pass("FullScreenUltimate"));
        Assert.False(_standard.Find<FullScreenPassFeature>("FullScreenUltimate")!.IsActive);
        Assert.Same(_performance.Find<FullScreenPassFeature>("FullScreenUltimate"), _effect.UltimatePass);
        Assert.False(_effect.UltimatePass!.IsActive);
    }
}
