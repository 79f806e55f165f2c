/*
 * Treats world space and screen pixels as the same space, so both point conversions return their
 * input unchanged, z included, and no state is held.
 */
using Bastionfray.Engine.UI.Core;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>The camera of a screen-overlay canvas: world points are screen pixels.</summary>
public sealed class OverlayUiCamera : IUiCamera
{
    public static readonly OverlayUiCamera Instance = new();
    public System.Numerics.Vector3 WorldToScreenPoint(System.Numerics.Vector3 worldPoint) => worldPoint;
    public System.Numerics.Vector3 ScreenToWorldPoint(System.Numerics.Vector3 screenPoint) => screenPoint;
    /// <summary>
    /// Starts far behind the z = 0 plane and runs along +Z, so pixel (10, 20) gives a ray meeting
    /// that plane at (10, 20, 0).
    /// </summary>
    public (System.Numerics.Vector3 Origin, System.Numerics.Vector3 Direction) ScreenPointToRay(System.Numerics.Vector2 screenPoint) =>
        (new System.Numerics.Vector3(screenPoint, -100000f), System.Numerics.Vector3.UnitZ);
    public System.Numerics.Quaternion Rotation => System.Numerics.Quaternion.Identity;
}
