#if DEBUG
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Match.Setup;

// Debug switches of the debug panel; only debug builds have them.
public sealed partial class ModeManager
{
    [NoClone] public List<SceneObject?> greenScreenObjects = new();
    public SceneObject? ui;
    public SceneObject? debugUi;

    /// <summary>Shows or hides the user-interface root and the debug panel.</summary>
    public void ToggleUI(bool visible)
    {
        ui ??= SceneObject.Find("UI");
        debugUi ??= SceneObject.Find("DebugUI");
        ui?.SetActive(visible);
        debugUi?.SetActive(visible);
    }

    /// <summary>Green screen on: the fog off and every green-screen object flipped.</summary>
    public void ToggleGreenScreen(bool on)
    {
        RenderSettings.Fog = !on;
        foreach (SceneObject? item in greenScreenObjects)
            if (item is { IsAlive: true }) item.SetActive(!item.ActiveSelf);
    }
}
#endif
