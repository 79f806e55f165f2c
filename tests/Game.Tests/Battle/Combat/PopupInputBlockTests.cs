/*
 * Sends scripted touches through the game's real input wiring to a cannon on the shot range. The
 * test makes the same drag twice, first with an info popup open and then with it closed, and
 * compares the cannon's aim and the number of projectiles spawned.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Battle.Combat;

/// <summary>The game's touch input as the root wires it: an info popup's block keeps taps off the cannon.</summary>
public sealed class PopupInputBlockTests : IDisposable
{
    readonly ShotFixture _range = new();
    readonly ScriptedInput _input = new();

    public PopupInputBlockTests()
    {
        Input.SetBackend(_input);
        GameWiring.AddTouchInput(new SceneObject("Input"));
    }

    public void Dispose() => _range.Dispose();

    /// <summary>A bubble without a tap catcher, so only the popup's input block can keep a touch from the world.</summary>
    static UIPopupInfoUI InfoPopup()
    {
        Canvas canvas = Canvas.CreateRoot("UI");
        RectTransform root = RectTransform.Create("InfoPopup", canvas.Transform);
        // The root stays inactive while the popup is added and given its parent and text, so it is
        // shown only once both are set.
        root.SceneObject.SetActive(false);
        RectTransform bubble = RectTransform.Create("Bubble", root.Transform);
        UIPopupInfoUI popup = root.SceneObject.AddComponent<UIPopupInfoUI>();
        popup.infoParent = bubble.SceneObject;
        popup.infoText = UiBuild.Text(bubble.Transform, "Text", "", 30f, Color.White);
        return popup;
    }

    /// <summary>
    /// Presses, moves in ten equal steps and releases, with a frame after each so that the game
    /// sees every position. From (200, 300) to (320, 500) a step is (12, 20).
    /// </summary>
    void Drag(Vector2 from, Vector2 to)
    {
        _input.Press(from);
        _range.Frame();
        for (int i = 1; i <= 10; i++)
        {
            _input.MoveTo(Vector2.Lerp(from, to, i / 10f));
            _range.Frame();
        }
        _input.Release(to);
        _range.Frame();
    }

    [Fact]
    public void DragOverTheCastle_NeitherAimsNorFires_WhileAnInfoPopupIsOpen_AndDoesOnceItClosed()
    {
        CannonShooter cannon = ShotFixture.Cannon(new Vector3(0f, 2f, 0f), ShotFixture.Shot(new RecordingEffect()), pitch: -10f);
        int spawned = 0;
        void Count(SceneObject _) => spawned++;
        World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned += Count;
        try
        {
            // Waits out the lock at the start of a turn. Otherwise the first drag could be ignored
            // because of the lock, and the test would prove nothing about the popup.
            _range.Game.Host.RunSeconds(CannonShooter.TURN_START_INPUT_LOCK_SECONDS);
            UIPopupInfoUI popup = InfoPopup();
            popup.Show();
            _range.Frame();

            Drag(new Vector2(200f, 300f), new Vector2(320f, 500f));
            _range.Game.Host.RunSeconds(0.3f);
            // The first drag closes the popup but is used up by it: yaw and pitch keep their
            // starting values of 0 and -10, and nothing is spawned.
            Assert.False(popup.IsVisible);
            Assert.Equal((0f, -10f, 0), (cannon.TargetYaw, cannon.TargetPitch, spawned));

            Drag(new Vector2(200f, 300f), new Vector2(320f, 500f));
            Assert.NotEqual(0f, cannon.TargetYaw);
            Assert.Equal(1, spawned);
        }
        finally
        {
            // Unsubscribes in the finally block, so the counter is detached even when an assertion
            // fails.
            World.Current.Services.GetOrAdd<ProjectileSpawns>().OnProjectileSpawned -= Count;
        }
    }
}
