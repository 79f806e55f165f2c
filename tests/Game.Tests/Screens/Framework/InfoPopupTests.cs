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
        public bool Armed;

        protected override void Update()
        {
            if (!Armed || Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
            Armed = false;
            Popup!.Show();
        }
    }

    readonly GameFixture m_Game = new();
    readonly ScriptedInput m_Input = new();
    readonly FakeInputBlock m_Block = new();
    readonly UIPopupInfoUI m_Popup;

    public InfoPopupTests()
    {
        Input.SetBackend(m_Input);
        m_Game.Services.Set<IPopupInputBlock>(m_Block);
        Canvas canvas = Canvas.CreateRoot("UI");
        RectTransform root = RectTransform.Create("InfoPopup", canvas.Transform);
        root.SceneObject.SetActive(false);
        UiImage background = UiBuild.Image(root.Transform, "Background", Color.Clear);
        RectTransform bubble = RectTransform.Create("Bubble", root.Transform);
        m_Popup = root.SceneObject.AddComponent<UIPopupInfoUI>();
        m_Popup.transparentBackground = background;
        m_Popup.infoParent = bubble.SceneObject;
        m_Popup.infoText = UiBuild.Text(bubble.Transform, "Text", "", 30f, Color.White);
    }

    public void Dispose() => m_Game.Dispose();

    void Tap()
    {
        m_Input.Press(new Vector2(100, 100));
        m_Game.Frame();
        m_Input.Release();
        m_Game.Frame();
    }

    [Fact]
    public void TheTapThatOpensThePopup_DoesNotCloseIt_ALaterTapDoes_AndIsKeptFromTheWorld()
    {
        var opener = new SceneObject("Opener").AddComponent<TapOpener>();
        opener.Popup = m_Popup;
        opener.Armed = true;
        Tap();
        Assert.True(m_Popup.IsVisible);
        Assert.Equal((1, 0, 0), (m_Block.Pushed, m_Block.Popped, m_Block.Consumed));

        Tap();
        m_Game.Host.RunSeconds(0.3f);
        Assert.False(m_Popup.IsVisible);
        Assert.Equal((1, 1, 1), (m_Block.Pushed, m_Block.Popped, m_Block.Consumed));
    }

    [Fact]
    public void ShowingTwice_HoldsOneBlock_AndHidingAtOnceOrDisablingReleasesIt()
    {
        m_Popup.Show();
        m_Popup.Show();
        Assert.Equal(1, m_Block.Pushed);
        m_Popup.HideInstant();
        Assert.Equal((false, 1), (m_Popup.IsVisible, m_Block.Popped));

        m_Popup.Show();
        m_Popup.SceneObject.SetActive(false);
        Assert.Equal((2, 2), (m_Block.Pushed, m_Block.Popped));
    }
}
