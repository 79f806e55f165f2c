/*
 * Draws a row that works as a switch, with a coloured box for its state. User clicks and Refresh
 * both go through the toggle's value, whose change event recolours the box and runs the caller's
 * callback, so the box needs no separate update after construction.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>A labelled switch; a value set by a refresh notifies its listeners as a user's change would.</summary>
public sealed class DebugToggleButton : DebugWidget
{
    readonly Toggle _toggle;
    readonly Label _label;
    readonly UiImage _image;
    readonly Func<bool>? _refreshFunction;

    internal DebugToggleButton(Transform parent, string label, bool value, Action<bool>? callback, Func<bool>? refreshFunction)
        : base(DebugUi.Node(label, parent).SceneObject)
    {
        RectTransform rt = Node.GetComponent<RectTransform>()!;
        UiImage back = DebugUi.Box(rt, DebugUi.RowColor);
        _label = DebugUi.Text(Node.Transform, "Label", label, Alignment.MiddleLeft);
        DebugUi.Span(_label.RectTransform, 0f, 0.8f, 20f);
        RectTransform mark = RectTransform.Create("Switch", Node.Transform);
        DebugUi.Span(mark, 0.82f, 1f, 20f);
        _image = DebugUi.Box(mark, DebugUi.ToggleOff);
        // The box lies over the row, so it must let clicks through to the row behind it.
        _image.RaycastTarget = false;
        _toggle = Node.AddComponent<Toggle>();
        _toggle.TargetGraphic = back;
        // Setting the first value silently keeps the callback from running while the page is
        // built; the box is therefore coloured by hand on the next line.
        _toggle.SetIsOnWithoutNotify(value);
        ShowState(value);
        _toggle.OnValueChanged.RemoveAllListeners();
        _toggle.OnValueChanged.AddListener(ShowState);
        if (callback is not null) _toggle.OnValueChanged.AddListener(callback);
        _refreshFunction = refreshFunction;
    }

    public Toggle Toggle => _toggle;

    public string Label => _label.Text;

    public bool IsOn => _toggle.IsOn;

    public override void Refresh()
    {
        // Without a refresh function the switch keeps its present state.
        if (_refreshFunction is not null) _toggle.IsOn = _refreshFunction();
    }

    void ShowState(bool on) => _image.Color = on ? DebugUi.ToggleOn : DebugUi.ToggleOff;
}
