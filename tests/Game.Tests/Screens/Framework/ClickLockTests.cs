/*
 * Drives the running menu through StartupFixture and asks two things of the interface: whether
 * RaycastHandler sees the pointer as over it, and whether UIDirector reports an interaction in
 * progress. Both tests begin with InTheMenu, which waits for the menu to settle and then ties the
 * pointer to a field of the class. The first test closes a popup while the pointer rests on an
 * uncovered point and records the answers frame by frame. The second replaces the input backend
 * and holds a finger on the swipe pages. Both search the live layout for a suitable point instead
 * of fixing one.
 */
using System.Numerics;
using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Core.UiHelpers;
using Bastionfray.Game.Demo;
using Bastionfray.Game.Screens.Framework;
using Bastionfray.Game.Screens.Menu.Sequences;
using Bastionfray.Game.Screens.Rewards;
using Bastionfray.Game.Screens.Rewards.League;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Screens.Framework;

/// <summary>The running menu's answer to "is the finger over the interface", which keeps a touch meant for a button, or
/// one that lands as a screen closes, away from the castle view and the cannon.</summary>
public sealed class ClickLockTests : IDisposable
{
    readonly StartupFixture _f = new(MenuPagesScene.Name);
    /// <summary>
    /// The PointerSource registered in InTheMenu reads this through a closure, so assigning it
    /// moves the pointer without registering anything again.
    /// </summary>
    Vector2 _pointer;

    public void Dispose() => _f.Dispose();

    UIDirector InTheMenu()
    {
        var director = (UIDirector)_f.Services.Get<IUiDirector>()!;
        // The condition also acts: outside the main menu each check sends ScreenCancel to close
        // what is open, except while a RewardUI is still playing its sequence. The wait ends only
        // when startup, presentations, reward windows and the transmission cooldown are all over,
        // so nothing left from startup disturbs the test.
        Assert.True(_f.RunUntil(() =>
        {
            if (!director.IsInMainMenu && director.GetCurrentActivePanel() is not RewardUI { IsSequenceCompleted: false }) OWKEventManager.TriggerEvent(EventName.ScreenCancel);
            return director.IsInMainMenu && SequenceManager.Instance is { HasCompletedStartupSequence: true, IsPresentationRunning: false } && !director.HasOpenRewardWindow
                && !director.IsOnTransmissionCooldown;
        }), "the menu did not settle");
        _f.Services.Set(new RaycastHandler.PointerSource(() => _pointer));
        return director;
    }

    /// <summary>
    /// Goes through the rect's own event camera, so the point is in screen coordinates, the same
    /// space the pointer uses.
    /// </summary>
    static Vector2 Centre(SceneObject o)
    {
        RectTransform rect = o.GetComponent<RectTransform>()!;
        RectF r = rect.ScreenRect(rect.EventCamera);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    [Fact]
    public void AClosingScreensX_LocksTheWorldOutForFourFrames_WhileAButtonAlwaysCounts()
    {
        UIDirector director = InTheMenu();
        RaycastHandler handler = _f.Services.Get<RaycastHandler>()!;
        SceneObject play = UIPanel.FindDescendant(director.MainMenuePanel!.SceneObject, "BTN_Play")!;
        _pointer = Centre(play);
        Assert.True(handler.HasUIHit(), "a press on the play button is not seen as over the interface");
        // The castle view: a point no part of the menu covers.
        Vector2? open = null;
        // Tries a grid of 5% steps from 5% to 95%, row by row; the null test in both loops stops
        // at the first point without a hit. On a screen 1000 wide, x = 5 tries pixel 50. The popup
        // must not be open yet, or its parts would be tested too.
        for (int y = 5; y < 100 && open is null; y += 5)
            for (int x = 5; x < 100 && open is null; x += 5)
            {
                _pointer = new Vector2(Engine.Hosting.Screen.Width * x / 100f, Engine.Hosting.Screen.Height * y / 100f);
                if (!handler.HasUIHit()) open = _pointer;
            }
        Assert.NotNull(open);

        OWKEventManager.TriggerEvent(EventName.OpenPopUpleaderboard);
        Assert.True(_f.RunUntil(() => director.GetCurrentActivePanel() is PopUpLeaderBoard && !director.IsOnTransmissionCooldown), "the league popup did not open");
        Button close = UIPanel.FindDescendant(director.GetCurrentActivePanel()!.SceneObject, "BTN_Close")!.GetComponent<Button>()!;
        Assert.NotNull(close.GetComponent<CloseButton>());
        Assert.NotNull(close.GetComponent<UIButtonSound>());
        // Resting on the uncovered point means that a hit after the close comes from the lock, not
        // from a menu part under the pointer.
        _pointer = open.Value;
        AudioManager audio = _f.Services.Get<AudioManager>()!;
        AudioClip?[] clicks = audio.m_soundData!.SoundData.Single(r => r.SoundType == AudioManager.SoundType.Button_Click).AudioClips!;
        // With no click playing before the press, the one found after it must come from the press.
        Assert.DoesNotContain(audio.SFXPool, s => s.IsPlaying && clicks.Contains(s.Clip));
        close.Press();
        // The X clicks through the audio service as it closes the screen.
        Assert.Contains(audio.SFXPool, s => s.IsPlaying && clicks.Contains(s.Clip));

        // No frame runs between the press and this check, so the director must be back in the main
        // menu at once.
        Assert.True(director.IsInMainMenu);
        var answers = new List<bool>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Asked before the frame advances, so the first answer belongs to the moment of the
            // press: frames 0 to 3 are locked, 4 and 5 are free.
            answers.Add(handler.HasUIHit());
            _f.Frame();
        }
        Assert.Equal([true, true, true, true, false, false], answers);
    }

    [Fact]
    public void AFingerOnTheMenusPages_IsInAnInterfaceInteraction_UntilItLifts()
    {
        UIDirector director = InTheMenu();
        var input = new ScriptedInput();
        Input.SetBackend(input);
        SceneObject pages = UIPanel.FindDescendant(director.MainMenuePanel!.SceneObject, "SwipeView")!;
        // A point of the pages that nothing of theirs to tap covers.
        RectTransform rect = pages.GetComponent<RectTransform>()!;
        RectF area = rect.ScreenRect(rect.EventCamera);
        var hits = new List<UiRaycastResult>();
        Vector2? bare = null;
        // Twentieths 1 to 19 of the area keep the point off the edges of the pages.
        for (int y = 1; y < 20 && bare is null; y++)
            for (int x = 1; x < 20 && bare is null; x++)
            {
                var point = new Vector2(area.X + area.Width * x / 20f, area.Y + area.Height * y / 20f);
                EventSystem.Current.RaycastAll(point, hits);
                // Only the first hit is judged: it must lie within the pages and have no click
                // handler, so the press cannot be a tap on a button.
                if (hits.Count > 0 && hits[0].SceneObject.Transform.IsChildOf(pages.Transform) && UiEvents.GetHandler<IPointerClickHandler>(hits[0].SceneObject) is null)
                    bare = point;
            }
        Assert.NotNull(bare);

        input.Press(bare.Value);
        _f.Frame();
        Assert.True(director.IsInUIInteraction, "a finger on the pages is not in an interaction of the interface");
        // Holding for three more frames shows that the interaction lasts as long as the touch and
        // is not just a signal at its start.
        _f.Frame(3);
        Assert.True(director.IsInUIInteraction, "the interaction ended while the finger stayed");
        input.Release();
        _f.Frame();
        Assert.False(director.IsInUIInteraction, "the interaction outlived the finger");
    }
}
