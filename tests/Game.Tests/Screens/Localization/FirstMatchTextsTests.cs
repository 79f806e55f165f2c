using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Game.Battle.Match.Turns;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Ports.Tutorial;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Localization;

/// <summary>
/// A new player's first match in every language the game offers, looked at as <see cref="ScreenTextsTests"/>
/// looks at the other screens (a class of its own, so that the two walks run side by side).
/// </summary>
public sealed class FirstMatchTextsTests
{
    [Theory]
    [MemberData(nameof(ScreenTextsTests.Languages), MemberType = typeof(ScreenTextsTests))]
    public void TheFirstMatch_ShowsOnlyTermsOfTheLanguage_ThatFitTheirBoxes_WhenANewPlayersDeviceSpeaksIt(LanguageOption option)
    {
        (StartupFixture f, ScreenTextsTests.Walk walk) = ScreenTextsTests.Start(option);
        using StartupFixture _ = f;
        // The first match opens with its tutorial's cards; each is looked at, then continued.
        for (int card = 0; card < 6; card++)
        {
            f.Frame(240);
            walk.Look("first match " + card);
            Button? next = SceneObject.FindObjectsByType<Button>().FirstOrDefault(b => b.SceneObject.Name == "BTN_Continue" && b.IsActiveAndEnabled);
            if (next is null) break;
            next.Press();
        }
        Assert.True(f.Services.Get<TurnManager>() is { HasStartedTurns: true }, "the first match did not start");
        // The line saying what wins shows from the wind card on; it is looked at in its place too.
        f.Services.Get<ITutorialScreens>()!.ShowGoalHint(Tutorial_IntroWithWind.GoalPhrase);
        f.Frame(2);
        walk.Look("first match goal");
        walk.AssertClean();
    }
}
