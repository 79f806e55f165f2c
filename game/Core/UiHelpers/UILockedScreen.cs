/*
 * Switches the blocker's image between OriginColor and full transparency; a missing or destroyed
 * image is left alone.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Core.UiHelpers;

/// <summary>The full-screen input blocker; it blocks whether shown or invisible.</summary>
public sealed class UILockedScreen : Behaviour
{
    public UiImage? LockedImage;
    public Color OriginColor = new(0f, 0f, 0f, 0.5f);

    public void SetInvisable(bool invisible)
    {
        if (LockedImage is null || !LockedImage.IsAlive) return;
        LockedImage.Color = invisible ? new Color(0f, 0f, 0f, 0f) : OriginColor;
        // Set in both cases, because a transparent image must still catch the input.
        LockedImage.RaycastTarget = true;
    }
}
