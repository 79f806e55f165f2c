using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Menu.Loading;

namespace Bastionfray.Game.Tests.Screens.Menu;

public sealed class LoadingScreenTests : IDisposable
{
    readonly GameFixture m_Game = new();
    readonly SceneObject m_Screen;
    readonly LoadingScreenUI m_Ui;

    public LoadingScreenTests()
    {
        var root = new SceneObject("Root");
        root.SetActive(false);
        m_Screen = LoadingScreenTemplate.Build(root.Transform);
        root.SetActive(true);
        m_Ui = m_Screen.GetComponent<LoadingScreenUI>()!;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        m_Game.Dispose();
    }

    float SliderY => m_Ui.LoadingBarSlider!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    [Fact]
    public void FirstShowing_HasTheLogosAndTheBarHigh_LaterShowingsNeither()
    {
        Assert.Equal((true, 325f), (m_Ui.LogosShown, SliderY));
        m_Screen.SetActive(false);
        m_Screen.SetActive(true);
        Assert.Equal((false, 250f), (m_Ui.LogosShown, SliderY));
    }

    [Fact]
    public void Dots_StepAfterMoreThanHalfASecondOfRealTime_EvenAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        var seen = new List<string>();
        for (int i = 0; i < 4 * 33; i++)
        {
            m_Game.Host.RunFrame(1f / 64f);
            string text = m_Ui.LoadingText!.Text;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.Equal(["Loading..", "Loading...", "Loading....", "Loading..", "Loading..."], seen);
    }

    [Fact]
    public void Spinner_TurnsOnRealTime_EvenAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        Transform spinner = m_Screen.GetComponentsInChildren<UIRotateTween>().Single().Transform;
        Quaternion before = spinner.LocalRotation;
        m_Game.Host.RunSeconds(0.3f);
        Assert.NotEqual(before, spinner.LocalRotation);
    }

    [Fact]
    public void LogoIntro_RestartsFromItsStartPose_AndPlaysOnRealTime()
    {
        Time.TimeScale = 0f;
        m_Ui.ResetAnimation();
        LoadingScreenLogoIntro intro = m_Screen.GetComponentInChildren<LoadingScreenLogoIntro>()!;
        Assert.All(intro.Logos, logo => Assert.Equal((logo.Scale * logo.StartScale, 0f), (logo.Image!.Transform.LocalScale, logo.Image.Color.A)));
        m_Game.Host.RunSeconds(1.3f);
        Assert.All(intro.Logos, logo => Assert.Equal((logo.Scale, 1f), (logo.Image!.Transform.LocalScale, logo.Image.Color.A)));
    }

    [Fact]
    public void SaveLoadFailure_StaysOnScreen_ThroughResetsAndFrames()
    {
        m_Ui.ShowSaveLoadFailure();
        m_Ui.ResetAnimation();
        m_Game.Host.RunSeconds(2f);
        Assert.Equal(LoadingScreenUI.SaveLoadFailureText, m_Ui.LoadingText!.Text);
        Assert.Equal(1f, m_Ui.Alpha);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void Bar_GlidesTowardsItsTarget_AtItsSpeed(float target, float seconds, float shown)
    {
        UILoadingBar bar = m_Ui.LoadingBar!;
        bar.fillSpeed = 1f;
        m_Ui.SetBarValue(target);
        m_Game.Host.RunSeconds(seconds);
        Assert.Equal(shown, bar.ShownValue, 0.02f);
    }

    [Fact]
    public void Bar_ResetToZero_EmptiesAndHides_AndInstantModeHidesWithoutNewTarget()
    {
        UILoadingBar bar = m_Ui.LoadingBar!;
        bar.SetSpeedType(true);
        m_Ui.SetBarValue(0.8f);
        m_Game.Host.RunSeconds(0.5f);
        m_Ui.SetBarValue(0f);
        Assert.Equal((0f, false), (bar.ShownValue, bar.SceneObject.ActiveSelf));

        m_Ui.SetInstant(true);
        m_Ui.SetBarValue(1f);
        Assert.Equal((0f, false), (bar.currentTargetFill, bar.SceneObject.ActiveSelf));
    }
}
