/*
 * Tests how UIPopupInfoUI opens and closes, and how it holds and releases the input block while
 * visible. The constructor puts a scripted input and a counting IPopupInputBlock in place, then
 * builds the popup by hand from its background, bubble and text. The tests open it by a tap or by
 * direct calls and compare its visibility with the counts, which add up over a whole test.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Game.Core.Ports.Screens;
using Bastionfray.Game.Screens.Framework;

namespace Bastionfray.Game.Tests.Screens.Framework;

public sealed class InfoPopupTests : IDisposable
{
    /// <summary>
    /// Pushed minus Popped is the number of blocks held at the moment, so equal counts mean that
    /// input is free again.
    /// </summary>
    sealed class FakeInputBlock : IPopupInputBlock
    {
        public int Pushed, Popped, Consumed;
        public void PushUIInputBlockPopup() => Pushed++;
        public void PopUIInputBlockPopup() => Popped++;
        public void ConsumeCurrentInputSequenceAsPopupUI() => Consumed++;
    }

    /// <summary>Opens the popup from the tap that begins in a frame, as a button would.</summary>
    sealed class TapOpener : Behaviour
    {
        public UIPopupInfoUI? Popup;
        /// <summary>
        /// Cleared on the first tap, so the second tap of the test can only close the popup and not
        /// open it again.
        /// </summary>
        public bool Armed;

        protected override void Update()
        {
            // Reacting in the Began phase makes Show run while the opening touch is still new,
            // which is the case where the popup could mistake that touch for a closing tap.
            if (!Armed || Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
            Armed = false;
            Popup!.Show();
        }
    }

    readonly GameFixture _game = new();
    readonly ScriptedInput _input = new();
    readonly FakeInputBlock _block = new();
    readonly UIPopupInfoUI _popup;

    public InfoPopupTests()
    {
        Input.SetBackend(_input);
        _game.Services.Set<IPopupInputBlock>(_block);
        Canvas canvas = Canvas.CreateRoot("UI");
        RectTransform root = RectTransform.Create("InfoPopup", canvas.Transform);
        // The root is inactive while its parts are assigned, and nothing here activates it, so
        // becoming visible is left to Show.
        root.SceneObject.SetActive(false);
        UiImage background = UiBuild.Image(root.Transform, "Background", Color.Clear);
        RectTransform bubble = RectTransform.Create("Bubble", root.Transform);
        _popup = root.SceneObject.AddComponent<UIPopupInfoUI>();
        _popup.transparentBackground = background;
        _popup.infoParent = bubble.SceneObject;
        _popup.infoText = UiBuild.Text(bubble.Transform, "Text", "", 30f, Color.White);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// One frame with the finger down and one after it lifts, so a whole tap has passed when this
    /// returns.
    /// </summary>
    void Tap()
    {
        _input.Press(new Vector2(100, 100));
        _game.Frame();
        _input.Release();
        _game.Frame();
    }

    [Fact]
    public void TheTapThatOpensThePopup_DoesNotCloseIt_ALaterTapDoes_AndIsKeptFromTheWorld()
    {
        var opener = new SceneObject("Opener").AddComponent<TapOpener>();
        opener.Popup = _popup;
        opener.Armed = true;
        Tap();
        Assert.True(_popup.IsVisible);
        Assert.Equal((1, 0, 0), (_block.Pushed, _block.Popped, _block.Consumed));

        Tap();
        // Hiding after a tap is given 0.3 seconds to finish, unlike HideInstant, which the other
        // test checks without running a frame.
        _game.Host.RunSeconds(0.3f);
        Assert.False(_popup.IsVisible);
        Assert.Equal((1, 1, 1), (_block.Pushed, _block.Popped, _block.Consumed));
    }

    [Fact]
    public void ShowingTwice_HoldsOneBlock_AndHidingAtOnceOrDisablingReleasesIt()
    {
        _popup.Show();
        _popup.Show();
        // A second Show on an open popup must not push again, or the single release on hiding
        // would leave a block behind.
        Assert.Equal(1, _block.Pushed);
        _popup.HideInstant();
        Assert.Equal((false, 1), (_popup.IsVisible, _block.Popped));

        _popup.Show();
        _popup.SceneObject.SetActive(false);
        // The counts include the first round, hence two of each. Deactivating the object without
        // hiding it first must release the block as well.
        Assert.Equal((2, 2), (_block.Pushed, _block.Popped));
    }
}
