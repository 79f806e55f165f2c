/*
 * Shows a key beside a value pulled from a callback, once in the constructor and again on each
 * Refresh. The text for the clipboard is fetched at the same moments and cached, so a click on the
 * copy button writes what was last fetched instead of calling the getter again.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;
using Color = Bastionfray.Engine.Maths.Color;

namespace Bastionfray.Sdk.Debugger;

/// <summary>A row with a key, a value and an optional copy button.</summary>
public sealed class DebugTextPair : DebugWidget
{
    readonly Label _key, _value;
    readonly Button _copyButton;
    readonly Func<string>? _refreshCopyCallback;
    /// <summary>
    /// ReplaceRefresh swaps this source alone; the new one is first called by the next Refresh, and
    /// the copy source stays as it was.
    /// </summary>
    Func<string>? _refreshCallback;
    string? _valueToCopy;

    internal DebugTextPair(Transform parent, string key, Func<string>? value, Func<string>? copy, bool warning)
        : base(DebugUi.Node(key, parent).SceneObject)
    {
        DebugUi.Box(Node.GetComponent<RectTransform>()!, DebugUi.RowColor);
        _key = DebugUi.Text(Node.Transform, "Key", key, Alignment.MiddleLeft);
        DebugUi.Span(_key.RectTransform, 0f, 0.45f, 20f);
        _value = DebugUi.Text(Node.Transform, "Value", value?.Invoke() ?? "", Alignment.MiddleRight, DebugUi.DimText);
        // The value stops at 80% of the row when a copy button needs the rest, and otherwise runs
        // to the right edge.
        DebugUi.Span(_value.RectTransform, 0.45f, copy is null ? 1f : 0.8f, 20f);
        _copyButton = DebugUi.MakeButton(Node.Transform, "Copy", "Copy", out _);
        DebugUi.Span(_copyButton.RectTransform, 0.8f, 1f);
        _refreshCallback = value;
        if (warning) SetStyle(new Color(1f, 0f, 0f, 1f), bold: true);
        if (copy is not null)
        {
            _valueToCopy = copy();
            _refreshCopyCallback = copy;
            _copyButton.OnClick.AddListener(Copy);
        }
        else _copyButton.SceneObject.SetActive(false);
    }

    public string Key => _key.Text;

    public string Value => _value.Text;

    public string? ValueToCopy => _valueToCopy;

    public Color ValueColor => _value.Color;

    public bool IsBold => _value.Bold;

    /// <summary>
    /// The button is created for every row and deactivated when there is no copy source, so its
    /// active flag gives the answer.
    /// </summary>
    public bool HasCopyButton => _copyButton.SceneObject.ActiveSelf;

    public Button CopyButton => _copyButton;

    public void SetStyle(Color color, bool bold)
    {
        _key.Color = color;
        _key.Bold = bold;
        _value.Color = color;
        _value.Bold = bold;
    }

    /// <summary>From now on a refresh takes its value from <paramref name="refresh"/>.</summary>
    public void ReplaceRefresh(Func<string> refresh) => _refreshCallback = refresh;

    public override void Refresh()
    {
        // A row without a value source gets an empty value here.
        _value.Text = _refreshCallback?.Invoke() ?? "";
        _valueToCopy = _refreshCopyCallback?.Invoke();
    }

    void Copy() => Clipboard.Text = _valueToCopy ?? "";
}
