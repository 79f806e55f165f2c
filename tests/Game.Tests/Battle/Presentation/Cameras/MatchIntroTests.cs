using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Presentation;

namespace Bastionfray.Game.Tests.Battle.Presentation.Cameras;

public sealed class MatchIntroTests : IDisposable
{
    readonly GameFixture _game = new("MatchIntroTests");
    readonly CameraBehavior _director;
    readonly Camera _main;
    readonly ScreenBlend _screens = new();

    public MatchIntroTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _main = main.AddComponent<Camera>();
        _game.Services.Set<IScreenBlend>(_screens);
        _director = CameraRigs.Build(_main);
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    UiImage Blackout => _screens.BlendImage!;

    [Fact]
    public void Without_an_intro_camera_the_view_is_prepared_once_and_nothing_goes_black()
    {
        _director.IntroCam = null;
        int prepared = 0;
        _director.StartRoutine(_director.PlayIntro(() => prepared++));
        _game.Host.RunSeconds(3f);
        Assert.Equal(1, prepared);
        Assert.Contains("[CameraBehavior] IntroCam is not assigned.", _game.Warnings);
        Assert.False(Blackout.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void An_intro_without_animation_lasts_its_fallback_then_fades_into_the_first_view(float fadeIn)
    {
        _director.introFadeInDuration = fadeIn;
        int prepared = 0;
        _director.StartRoutine(_director.PlayIntro(() =>
        {
            prepared++;
            _director.RequestActivate(_director.ObserverCamP1);
        }));
        _game.Frame();
        Assert.True(_director.IntroRenderingActive);
        Assert.False(_main.Enabled);
        Assert.Same(_director.IntroCam, _director.Current);

        _game.Host.RunSeconds(1.9f);
        Assert.Equal(0, prepared);
        _game.Host.RunSeconds(0.15f);
        Assert.Equal(1, prepared);
        Assert.True(_main.Enabled);
        Assert.Same(_director.ObserverCamP1, _director.Current);
        if (fadeIn > 0f)
        {
            Assert.True(Blackout.SceneObject.ActiveSelf);
            Assert.InRange(Blackout.Color.A, 0.5f, 1f);
        }

        _game.Host.RunSeconds(fadeIn + 0.1f);
        Assert.False(_director.IntroRenderingActive);
        Assert.False(Blackout.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cancelling_ends_a_running_intro_and_does_nothing_otherwise()
    {
        _director.CancelIntro();
        Assert.True(_main.Enabled);
        Routine intro = _director.StartRoutine(_director.PlayIntro(null));
        _game.Frame();
        _director.StopRoutine(intro);
        Assert.False(_director.IntroRenderingActive);
        Assert.True(_main.Enabled);
    }

    [Fact]
    public void A_half_second_colour_fade_runs_its_action_at_full_cover_after_a_quarter_second()
    {
        float actionAt = -1f, start = Time.GameTime;
        _director.SetBlendUIFade(0.5f, Color.Black, () => actionAt = Time.GameTime, 0f);
        _game.Host.RunSeconds(0.2f);
        Assert.True(actionAt < 0f);
        Assert.InRange(Blackout.Color.A, 0.6f, 0.95f);
        _game.Host.RunSeconds(0.1f);
        Assert.InRange(actionAt - start, 0.25f, 0.27f);
        _game.Host.RunSeconds(0.25f);
        Assert.False(Blackout.SceneObject.ActiveSelf);
        Assert.Equal(Color.Clear, Blackout.Color);
    }
}
