using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Engine.UI.Core;

/// <summary>
/// What camera and world-space canvases need of a camera. Screen points are pixels with the origin at
/// the bottom-left; the z of a screen point is the distance in front of the camera.
/// </summary>
public interface IUiCamera
{
    Vector3 WorldToScreenPoint(Vector3 worldPoint);
    Vector3 ScreenToWorldPoint(Vector3 screenPoint);
    (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screenPoint);
    Quaternion Rotation { get; }
}

/// <summary>The camera world-space canvases use when they name none of their own.</summary>
public static class UiCameras
{
    sealed class Provider
    {
        internal Func<IUiCamera?>? Main;
    }

    /// <summary>Replaces the current world's main camera for canvases (tests use a fixed camera).</summary>
    public static Func<IUiCamera?>? MainProvider
    {
        get => World.Current.Services.GetOrAdd<Provider>().Main;
        set => World.Current.Services.GetOrAdd<Provider>().Main = value;
    }

    public static IUiCamera? Main => MainProvider is { } provider ? provider() : Camera.Main;
}
