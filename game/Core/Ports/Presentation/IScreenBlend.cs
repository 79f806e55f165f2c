using Bastionfray.Engine.Maths;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Core.Ports.Presentation;

/// <summary>What the match intro and the colour fades need of the screens: the shared full-screen
/// image, and the match screen's side-specific HUD elements.</summary>
public interface IScreenBlend
{
    UiImage? BlendImage { get; }
    void EnablePlayerSpecificHudElements(bool enabled) { }
}

/// <summary>A full-screen image of its own on a top canvas, until the screen director brings the shared one.</summary>
public sealed class ScreenBlend : IScreenBlend
{
    UiImage? _image;

    public UiImage? BlendImage
    {
        get
        {
            if (_image is { IsAlive: true }) return _image;
            Canvas canvas = Canvas.CreateRoot("BlendCanvas", sortingOrder: 1000);
            RectTransform rect = RectTransform.Create("BlendImage", canvas.Transform);
            rect.Stretch();
            _image = rect.SceneObject.AddComponent<UiImage>();
            _image.Color = Color.Clear;
            _image.RaycastTarget = false;
            rect.SceneObject.SetActive(false);
            return _image;
        }
    }
}
