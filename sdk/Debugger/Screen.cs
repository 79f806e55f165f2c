using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>
/// One page of the debugger and the builder its <see cref="CustomDebugger"/> fills it with. Widgets go
/// under the current parent; those made while a section is open belong to that section, which shows
/// or hides them.
/// </summary>
public sealed class Screen
{
    readonly List<DebugWidget> _refreshables = [];
    readonly List<DebugWidget> _widgets = [];
    readonly Stack<DebugHideableSection> _foldouts = new();

    public Screen(SceneObject node) => Node = node;

    public string title = "";
    public int orderIndex;
    public Screen? mainSubScreen;

    /// <summary>Where new widgets are placed; the page's own node when none.</summary>
    public SceneObject? _parent;

    /// <summary>The page's own node.</summary>
    public SceneObject Node { get; }

    public IReadOnlyList<DebugWidget> Widgets => _widgets;

    Transform Parent => (_parent ?? Node).Transform;

    public DebugTextPair Label(string text) => Register(new DebugTextPair(Parent, text, null, null, false));

    public DebugTextPair Label(string text, string value) => Register(new DebugTextPair(Parent, text, () => value, null, false));

    public DebugTextPair Label(string text, Func<string> refreshFunc) => Register(new DebugTextPair(Parent, text, refreshFunc, null, false));

    public DebugTextPair CopyToClipboard(string label, Func<string> refreshFunc) =>
        Register(new DebugTextPair(Parent, label, refreshFunc, refreshFunc, false));

    /// <summary>A button; without <paramref name="callback"/> it cannot be clicked.</summary>
    public DebugButtonWithInputField Button(string label, Action? callback) =>
        Register(new DebugButtonWithInputField(Parent, label, callback, null, null, null));

    public DebugButtonWithInputField InputField(string label, string placeholderText, Action<string>? callback, Func<string>? refreshFunc) =>
        Register(new DebugButtonWithInputField(Parent, label, null, placeholderText, callback, refreshFunc));

    public DebugToggleButton Toggle(string label, bool value, Action<bool>? callback, Func<bool>? refreshFunc) =>
        Register(new DebugToggleButton(Parent, label, value, callback, refreshFunc));

    /// <summary>Starts a section; later widgets belong to it until <see cref="CloseFoldout"/>. A section opened
    /// inside another belongs to it and shows only while both are open.</summary>
    public DebugHideableSection OpenFoldout(string foldoutTitle, bool opened)
    {
        var section = new DebugHideableSection(Parent, foldoutTitle, opened);
        if (_foldouts.TryPeek(out DebugHideableSection? outer)) outer.AddSection(section);
        _foldouts.Push(section);
        return section;
    }

    public void CloseFoldout() => _foldouts.TryPop(out _);

    public void RefreshWidgets()
    {
        foreach (DebugWidget widget in _refreshables) widget.Refresh();
    }

    /// <summary>Destroys every node under the parent and forgets the widgets, for a rebuild.</summary>
    internal void Clear()
    {
        Transform parent = Parent;
        for (int i = parent.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(parent.GetChild(i).SceneObject);
        _widgets.Clear();
        _refreshables.Clear();
        _foldouts.Clear();
    }

    T Register<T>(T widget) where T : DebugWidget
    {
        _widgets.Add(widget);
        if (widget.IsRefreshable) _refreshables.Add(widget);
        if (_foldouts.TryPeek(out DebugHideableSection? section)) section.AddChild(widget.Node);
        return widget;
    }
}
