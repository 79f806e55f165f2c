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
    readonly GameFixture m_Game = new("MatchIntroTests");
    readonly CameraBehavior m_Director;
    readonly Camera m_Main;
    readonly ScreenBlend m_Screens = new();

    public MatchIntroTests()
    {
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_Main = main.AddComponent<Camera>();
        m_Game.Services.Set<IScreenBlend>(m_Screens);
        m_Director = CameraRigs.Build(m_Main);
        m_Game.Frame();
    }

    public void Dispose() => m_Game.Dispose();

    UiImage Blackout => m_Screens.BlendImage!;

    [Fact]
    public void Without_an_intro_camera_the_view_is_prepared_once_and_nothing_goes_black()
    {
        m_Director.IntroCam = null;
        int prepared = 0;
        m_Director.StartRoutine(m_Director.PlayIntro(() => prepared++));
        m_Game.Host.RunSeconds(3f);
        Assert.Equal(1, prepared);
        Assert.Contains("[CameraBehavior] IntroCam is not assigned.", m_Game.Warnings);
        Assert.False(Blackout.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void An_intro_without_animation_lasts_its_fallback_then_fades_into_the_first_view(float fadeIn)
    {
        m_Director.introFadeInDuration = fadeIn;
        int prepared = 0;
        m_Director.StartRoutine(m_Director.PlayIntro(() =>
        {
            prepared++;
            m_Director.RequestActivate(m_Director.ObserverCamP1);
        }));
        m_Game.Frame();
        Assert.True(m_Director.IntroRenderingActive);
        Assert.False(m_Main.Enabled);
        Assert.Same(m_Director.IntroCam, m_Director.Current);

        m_Game.Host.RunSeconds(1.9f);
        Assert.Equal(0, prepared);
        m_Game.Host.RunSeconds(0.15f);
        Assert.Equal(1, prepared);
        Assert.True(m_Main.Enabled);
        Assert.Same(m_Director.ObserverCamP1, m_Director.Current);
        if (fadeIn > 0f)
        {
            Assert.True(Blackout.SceneObject.ActiveSelf);
            Assert.InRange(Blackout.Color.A, 0.5f, 1f);
        }

        m_Game.Host.RunSeconds(fadeIn + 0.1f);
        Assert.False(m_Director.IntroRenderingActive);
        Assert.False(Blackout.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Cancelling_ends_a_running_intro_and_does_nothing_otherwise()
    {
        m_Director.CancelIntro();
        Assert.True(m_Main.Enabled);
        Routine intro = m_Director.StartRoutine(m_Director.PlayIntro(null));
        m_Game.Frame();
        m_Director.StopRoutine(intro);
        Assert.False(m_Director.IntroRenderingActive);
        Assert.True(m_Main.Enabled);
    }

    [Fact]
    public void A_half_second_colour_fade_runs_its_action_at_full_cover_after_a_quarter_second()
    {
        float actionAt = -1f, start = Time.GameTime;
        m_Director.SetBlendUIFade(0.5f, Color.Black, () => actionAt = Time.GameTime, 0f);
        m_Game.Host.RunSeconds(0.2f);
        Assert.True(actionAt < 0f);
        Assert.InRange(Blackout.Color.A, 0.6f, 0.95f);
        m_Game.Host.RunSeconds(0.1f);
        Assert.InRange(actionAt - start, 0.25f, 0.27f);
        m_Game.Host.RunSeconds(0.25f);
        Assert.False(Blackout.SceneObject.ActiveSelf);
        Assert.Equal(Color.Clear, Blackout.Color);
    }
}
