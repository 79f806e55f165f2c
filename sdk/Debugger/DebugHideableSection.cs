/*
 * Groups widgets under a clickable header and switches their nodes on or off together. The nodes
 * are only referenced here, not moved under the section's own node. A child is active only while
 * its section and the sections around it are open, so each section holds its own state and a copy
 * of its parent's. SetShown changes the former, and Apply pushes the combined result to the
 * children and, through SetParentShown, down the nested sections.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.UI.Controls;
using Bastionfray.Engine.UI.Layout;
using Bastionfray.Engine.UI.Text;

namespace Bastionfray.Sdk.Debugger;

/// <summary>A collapsible section: its header button shows or hides the widgets made while it was current.</summary>
public sealed class DebugHideableSection : DebugWidget
{
    const string Collapse = "v", Expand = ">";

    readonly Label _header, _image;
    readonly List<SceneObject> _children = [];
    readonly List<DebugHideableSection> _sections = [];
    /// <summary>
    /// Kept apart so that an inner section remembers whether it was open while an outer one is
    /// closed.
    /// </summary>
    bool _isShown, _parentShown = true;

    internal DebugHideableSection(Transform parent, string title, bool opened)
        : base(DebugUi.Node(title, parent).SceneObject)
    {
        Button header = HeaderButton = DebugUi.MakeButton(Node.Transform, "Header", title, out _header);
        header.TargetGraphic!.Color = DebugUi.SectionColor;
        header.RectTransform.Stretch();
        _header.Alignment = Alignment.MiddleLeft;
        DebugUi.Span(_header.RectTransform, 0.08f, 1f, 12f);
        _image = DebugUi.Text(header.Transform, "Arrow", opened ? Collapse : Expand, Alignment.MiddleCenter);
        DebugUi.Span(_image.RectTransform, 0f, 0.08f, 4f);
        header.OnClick.AddListener(() => SetShown(!_isShown));
        _isShown = opened;
    }

    public override bool IsRefreshable => false;

    public Button HeaderButton { get; }

    public bool IsShown => _isShown;

    public string Title => _header.Text;

    public IReadOnlyList<SceneObject> Children => _children;

    public event Action<bool>? OnShownStateChanged;

    bool ChildrenShown => _isShown && _parentShown;

    public void AddChild(SceneObject child)
    {
        _children.Add(child);
        child.SetActive(ChildrenShown);
    }

    /// <summary>A section inside this one: its header shows with this section's content, its own content only while both are open.</summary>
    internal void AddSection(DebugHideableSection inner)
    {
        AddChild(inner.Node);
        _sections.Add(inner);
        // An inner section created open inside a closed one gets false here, so its later children
        // start hidden.
        inner.SetParentShown(ChildrenShown);
    }

    public void SetShown(bool shown)
    {
        // Returning here keeps the event to real changes of state.
        if (shown == _isShown) return;
        _isShown = shown;
        Apply();
        _image.Text = shown ? Collapse : Expand;
        OnShownStateChanged?.Invoke(shown);
    }

    void SetParentShown(bool shown)
    {
        _parentShown = shown;
        Apply();
    }

    void Apply()
    {
        // Destroyed children stay in the list, so they are skipped here.
        foreach (SceneObject child in _children)
            if (child.IsAlive) child.SetActive(ChildrenShown);
        foreach (DebugHideableSection inner in _sections) inner.SetParentShown(ChildrenShown);
    }
}
