/*
 * Runs the started game into its main menu, presses a locked tab and follows the padlock's
 * rotation until the shake is over. The neighbouring padlock serves as the control that must stay
 * still.
 */
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Framework.Animation;
using Bastionfray.Game.Screens.Menu;
using Bastionfray.Game.Screens.Tutorial;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Menu;

/// <summary>A tap on a padlocked menu tab shakes its padlock once, which then rests where it was.</summary>
public sealed class LockedTabShakeTests
{
    [Fact]
    public void ARefusedTab_ShakesItsPadlockOnce_AndThePadlockComesBackToRest()
    {
        using var f = new StartupFixture(GameEntry.FirstScene);
        f.RunUntilLoaded();
        // With the intro tutorial marked complete the game comes up in the main menu, where the
        // tabs are.
        TutorialManager.Instance!.AddCompletedTutorialIndex(TutorialID.INTRO);
        var director = (UIDirector)f.Services.Get<IUiDirector>()!;
        Assert.True(f.RunUntil(() => director.IsInMainMenu, 600), "did not happen: director.IsInMainMenu");
        f.Frame(30);
        var menu = (MainMenueUI)director.MainMenueUI!;
        SwipeMenu swipe = menu.m_swipeMenue!;
        Assert.True(swipe.menueButtonsLocked[1].ActiveInHierarchy, "the ranking tab is locked for a new player");
        CustomUIShakeAnimation padlock = swipe.menueButtonsLocked[1].GetComponentInChildren<CustomUIShakeAnimation>(true)!;
        CustomUIShakeAnimation other = swipe.menueButtonsLocked[0].GetComponentInChildren<CustomUIShakeAnimation>(true)!;
        // The rest pose has to be read before the press, because the last check compares against
        // it exactly.
        System.Numerics.Quaternion rest = padlock.imageTransform!.Transform.LocalRotation;

        menu.OnMenuButtonClick_2();
        bool turned = false;
        for (int i = 0; i < 10; i++)
        {
            f.Frame();
            // The rotation is collected over ten frames, since a swinging padlock may pass through
            // its rest pose on a single one.
            turned |= padlock.imageTransform.Transform.LocalRotation != rest;
        }

        Assert.True(turned);
        Assert.True(padlock.IsShaking);
        Assert.False(other.IsShaking);
        // Waiting for the shake to end by itself also shows that it does not repeat forever.
        Assert.True(f.RunUntil(() => !padlock.IsShaking, 300), "did not happen: !padlock.IsShaking");
        Assert.Equal(rest, padlock.imageTransform.Transform.LocalRotation);
    }
}
