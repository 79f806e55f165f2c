using Bastionfray.Engine.Core;

namespace Bastionfray.Sdk.Debugger;

/// <summary>A widget of a debugger page: one node of the overlay.</summary>
public abstract class DebugWidget(SceneObject node)
{
    public SceneObject Node { get; } = node;

    /// <summary>Widgets with a refresh operation are refreshed by <see cref="Screen.RefreshWidgets"/>.</summary>
    public virtual bool IsRefreshable => true;

    public virtual void Refresh() { }
}
