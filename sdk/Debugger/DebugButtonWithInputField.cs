using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>A button, with or without an input field beside it.</summary>
public sealed class DebugButtonWithInputField : DebugWidget
{
    readonly Button _button;
    readonly Label _buttonText;
    readonly InputField? _inputField;
    readonly Func<string>? _refreshFunc;

    internal DebugButtonWithInputField(Transform parent, string label, Action? callback, string? placeholderText,
        Action<string>? inputCallback, Func<string>? refreshFunc)
        : base(DebugUi.Node(label, parent).SceneObject)
    {
        bool withInput = placeholderText is not null;
        _button = DebugUi.MakeButton(Node.Transform, "Button", label, out _buttonText);
        DebugUi.Span(_button.RectTransform, withInput ? 0.6f : 0f, 1f);
        if (callback is not null) _button.OnClick.AddListener(callback);
        else if (!withInput) _button.Interactable = false;
        if (withInput)
        {
            RectTransform field = RectTransform.Create("Input", Node.Transform);
            DebugUi.Span(field, 0f, 0.6f);
            UiImage back = DebugUi.Box(field, DebugUi.InputColor);
            Label text = DebugUi.Text(field.Transform, "Text", "", Alignment.MiddleLeft, Color.FromBytes(30, 34, 48));
            DebugUi.Span(text.RectTransform, 0f, 1f, 16f);
            text.WordWrap = false;
            Label placeholder = DebugUi.Text(field.Transform, "Placeholder", placeholderText!, Alignment.MiddleLeft, Color.FromBytes(140, 146, 160));
            DebugUi.Span(placeholder.RectTransform, 0f, 1f, 16f);
            _inputField = field.SceneObject.AddComponent<InputField>();
            _inputField.TargetGraphic = back;
            _inputField.TextComponent = text;
            _inputField.Placeholder = placeholder;
            if (inputCallback is not null) _inputField.OnEndEdit.AddListener(inputCallback);
        }
        _refreshFunc = refreshFunc;
        if (refreshFunc is not null) Refresh();
    }

    public Button Button => _button;

    public string ButtonText => _buttonText.Text;

    public InputField? Input => _inputField;

    public override void Refresh()
    {
        if (_refreshFunc is null) return;
        string value = _refreshFunc();
        if (_inputField is not null && _inputField.SceneObject.ActiveInHierarchy) _inputField.Text = value;
        else if (_inputField is null) _buttonText.Text = value;
    }
}
