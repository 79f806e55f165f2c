using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Events;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>For screens that read the raw pointer (a tap anywhere closes them): whether an overlay drawn
/// above them (the debugger, a popup on a canvas of its own) owns the pointer, so the tap is its alone.</summary>
public static class RawPointer
{
    public static bool IsTakenAbove(Behaviour screen) =>
        screen.GetComponentInParent<Canvas>() is { } canvas && EventSystem.Current.IsCoveredAbove(canvas, Input.MousePosition);
}
