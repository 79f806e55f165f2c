using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

// Inside the namespace, so that the Devices class and the Input class win over the namespace of the same name.
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Input;

public sealed class NativeDialogTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly ScriptedInput _input = new();

    public NativeDialogTests() => global::Bastionfray.Engine.Input.Input.SetBackend(_input);
    public void Dispose() => _engine.Dispose();

    /// <summary>Stands for any widget or world control that reads input directly.</summary>
    sealed class Widget : Behaviour
    {
        public int Clicks, Keys;
        protected override void Update()
        {
            if (global::Bastionfray.Engine.Input.Input.GetMouseButtonDown(MouseButton.Left)) Clicks++;
            if (global::Bastionfray.Engine.Input.Input.GetKeyDown(Key.Escape)) Keys++;
        }
    }

    static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    void Click(Vector2 at)
    {
        _input.Press(at);
        _engine.Frame();
        _input.Release(at);
        _engine.Frame();
    }

    [Fact]
    public void WhileShown_WidgetsBeneathGetNoClicksOrKeys_AndCloseQuits()
    {
        var widget = new SceneObject("button").AddComponent<Widget>();
        Click(Centre);
        Assert.Equal(1, widget.Clicks);

        Devices.Dialog.Show("Save could not be loaded", "Your saved progress could not be recovered.");
        var dialog = (WindowDialog)Devices.Dialog;
        Assert.True(Devices.IsInputBlocked);

        Click(Centre);
        _input.KeyDown(Key.Escape);
        _engine.Frame();
        _input.KeyUp(Key.Escape);
        Click(new Vector2(5, 5));
        Assert.Equal(1, widget.Clicks);
        Assert.Equal(0, widget.Keys);
        Assert.True(dialog.IsShowing);
        Assert.False(_engine.Host.QuitRequested);

        Click(dialog.ButtonRect.Center);
        Assert.Equal(1, widget.Clicks);
        Assert.True(_engine.Host.QuitRequested);
    }

    [Fact]
    public void APressThatStartsOffTheButton_DoesNotClose()
    {
        Devices.Dialog.Show("Account already in use", "Close the game on that device, then restart this game.");
        var dialog = (WindowDialog)Devices.Dialog;
        _engine.Frame();
        _input.Press(Centre + new Vector2(0, 200));
        _engine.Frame();
        _input.MoveTo(dialog.ButtonRect.Center);
        _engine.Frame();
        _input.Release(dialog.ButtonRect.Center);
        _engine.Frame();
        Assert.False(_engine.Host.QuitRequested);
        Assert.True(dialog.IsShowing);
    }

    [Fact]
    public void AnInputBackendSetAfterShowing_IsGatedToo()
    {
        var widget = new SceneObject("button").AddComponent<Widget>();
        Devices.Dialog.Show("Title", "Message");
        var other = new ScriptedInput();
        global::Bastionfray.Engine.Input.Input.SetBackend(other);
        _engine.Frame();
        other.Press(Centre);
        _engine.Frame(2);
        Assert.Equal(0, widget.Clicks);
    }

    [Fact]
    public void TheScriptedDialog_RecordsAndItsCloseQuits()
    {
        var dialog = new ScriptedNativeDialog();
        Devices.Dialog = dialog;
        dialog.Show("a", "b");
        Assert.True(Devices.IsInputBlocked);
        dialog.PressClose();
        Assert.False(Devices.IsInputBlocked);
        Assert.Equal([("a", "b")], dialog.Shown);
        Assert.True(_engine.Host.QuitRequested);
    }
}
