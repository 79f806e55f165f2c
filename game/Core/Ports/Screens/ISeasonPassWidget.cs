using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Core.Ports.Screens;

/// <summary>The play page's season pass widget, as the page's token flight needs it.</summary>
public interface ISeasonPassWidget
{
    /// <summary>Applies what changed since the last frame at once.</summary>
    void Refresh();

    /// <summary>The widget's rectangle while it is shown, else none.</summary>
    RectTransform? TokenTarget { get; }
}
