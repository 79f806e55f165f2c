/*
 * Shows the state of one flag: ClickOnToggle flips it, and the view is then redrawn from it by
 * tinting the background, activating one image object and deactivating the other.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>An on/off switch drawn by a background colour and two images.</summary>
public sealed class SimpleToggleButton : Behaviour
{
    public UiImage? BGImage;
    public Color OnColor = Color.FromBytes(64, 196, 120);
    public Color OffColor = Color.FromBytes(120, 128, 148);
    public SceneObject? OnImage;
    public SceneObject? OffImage;
    /// <summary>
    /// Writing this field redraws nothing; call UpdateToggleView afterwards, unless the component
    /// is about to be enabled.
    /// </summary>
    public bool IsToggle;

    protected override void OnEnable() => UpdateToggleView();

    public void UpdateToggleView()
    {
        if (BGImage is not null) BGImage.Color = IsToggle ? OnColor : OffColor;
        OnImage?.SetActive(IsToggle);
        OffImage?.SetActive(!IsToggle);
    }

    public void ClickOnToggle()
    {
        IsToggle = !IsToggle;
        UpdateToggleView();
    }
}
