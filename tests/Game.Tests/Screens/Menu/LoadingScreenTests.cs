/*
 * Checks the loading screen: its first and later showings, the dots, spinner and logo intro, the
 * failure text and the progress bar. The constructor builds the screen from its template and shows
 * it once, so every test starts on the first showing. Tests then call LoadingScreenUI or its bar
 * and step the host's frames by hand. The animation tests stop the game clock to prove that those
 * animations run on real time.
 */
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
    readonly GameFixture _game = new();
    readonly SceneObject _screen;
    readonly LoadingScreenUI _ui;

    public LoadingScreenTests()
    {
        var root = new SceneObject("Root");
        // Under an inactive root the template is built without being shown, so activating the root
        // afterwards is the first showing, with the whole tree in place.
        root.SetActive(false);
        _screen = LoadingScreenTemplate.Build(root.Transform);
        root.SetActive(true);
        _ui = _screen.GetComponent<LoadingScreenUI>()!;
    }

    public void Dispose()
    {
        // The time scale is static, so a test that set it to zero would otherwise stop the clock
        // for later tests.
        Time.TimeScale = 1f;
        _game.Dispose();
    }

    float SliderY => _ui.LoadingBarSlider!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    [Fact]
    public void FirstShowing_HasTheLogosAndTheBarHigh_LaterShowingsNeither()
    {
        Assert.Equal((true, 325f), (_ui.LogosShown, SliderY));
        // Switching the screen off and on counts as a second showing: no logos, and the bar 75
        // units lower.
        _screen.SetActive(false);
        _screen.SetActive(true);
        Assert.Equal((false, 250f), (_ui.LogosShown, SliderY));
    }

    [Fact]
    public void Dots_StepAfterMoreThanHalfASecondOfRealTime_EvenAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        var seen = new List<string>();
        // 33 frames of 1/64 s make 0.515625 s, the first count past half a second, so 132 frames
        // give four steps after the initial text and no fifth.
        for (int i = 0; i < 4 * 33; i++)
        {
            _game.Host.RunFrame(1f / 64f);
            string text = _ui.LoadingText!.Text;
            if (seen.Count == 0 || seen[^1] != text) seen.Add(text);
        }
        Assert.Equal(["Loading..", "Loading...", "Loading....", "Loading..", "Loading..."], seen);
    }

    [Fact]
    public void Spinner_TurnsOnRealTime_EvenAtTimeScaleZero()
    {
        Time.TimeScale = 0f;
        Transform spinner = _screen.GetComponentsInChildren<UIRotateTween>().Single().Transform;
        Quaternion before = spinner.LocalRotation;
        _game.Host.RunSeconds(0.3f);
        Assert.NotEqual(before, spinner.LocalRotation);
    }

    [Fact]
    public void LogoIntro_RestartsFromItsStartPose_AndPlaysOnRealTime()
    {
        Time.TimeScale = 0f;
        _ui.ResetAnimation();
        LoadingScreenLogoIntro intro = _screen.GetComponentInChildren<LoadingScreenLogoIntro>()!;
        // Checked before a frame has run: the reset itself must shrink the logos to their start
        // scale and make them transparent.
        Assert.All(intro.Logos, logo => Assert.Equal((logo.Scale * logo.StartScale, 0f), (logo.Image!.Transform.LocalScale, logo.Image.Color.A)));
        _game.Host.RunSeconds(1.3f);
        Assert.All(intro.Logos, logo => Assert.Equal((logo.Scale, 1f), (logo.Image!.Transform.LocalScale, logo.Image.Color.A)));
    }

    [Fact]
    public void SaveLoadFailure_StaysOnScreen_ThroughResetsAndFrames()
    {
        _ui.ShowSaveLoadFailure();
        _ui.ResetAnimation();
        // Two seconds would be enough for three steps of the dots, which must not replace the
        // failure text.
        _game.Host.RunSeconds(2f);
        Assert.Equal(LoadingScreenUI.SaveLoadFailureText, _ui.LoadingText!.Text);
        Assert.Equal(1f, _ui.Alpha);
    }

    [Theory]
    [InlineData(0.5f, 0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void Bar_GlidesTowardsItsTarget_AtItsSpeed(float target, float seconds, float shown)
    {
        UILoadingBar bar = _ui.LoadingBar!;
        // At speed 1 the bar fills completely in one second, so 0.25 s shows 0.25, while a full
        // second still stops at the target of 0.5.
        bar.fillSpeed = 1f;
        _ui.SetBarValue(target);
        _game.Host.RunSeconds(seconds);
        Assert.Equal(shown, bar.ShownValue, 0.02f);
    }

    [Fact]
    public void Bar_ResetToZero_EmptiesAndHides_AndInstantModeHidesWithoutNewTarget()
    {
        UILoadingBar bar = _ui.LoadingBar!;
        bar.SetSpeedType(true);
        _ui.SetBarValue(0.8f);
        _game.Host.RunSeconds(0.5f);
        // No frame runs between this call and the check, so zero must empty and hide the bar at
        // once instead of gliding down.
        _ui.SetBarValue(0f);
        Assert.Equal((0f, false), (bar.ShownValue, bar.SceneObject.ActiveSelf));

        // In instant mode the request for 1 is not taken over: the target stays at 0 and the bar
        // stays hidden.
        _ui.SetInstant(true);
        _ui.SetBarValue(1f);
        Assert.Equal((0f, false), (bar.currentTargetFill, bar.SceneObject.ActiveSelf));
    }
}
