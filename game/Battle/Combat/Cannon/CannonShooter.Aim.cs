using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// Drag aiming: the finger's movement turns and tilts the barrel within its limits, the idle sway and
// the snap back to the turn's aim after a cancelled drag (kept by CannonAim), and the zoom while dragging.
public sealed partial class CannonShooter
{
    [NoClone] CannonAim? _aim;

    CannonAim Aim => _aim ??= new CannonAim(this, _tutorial, _hud);

    IShotTutorial? Tutorial => _tutorial.Value;
    IShotHud? Hud => _hud.Value;

    /// <summary>Layout pixels per screen pixel: the drag is measured on the interface's reference screen,
    /// so a gesture turns the barrel as far in a small window as on a large phone.</summary>
    public static float ReferencePixelsPerScreenPixel =>
        1f / CanvasScaler.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height), new Vector2(1080f, 1920f), 0.5f);

    /// <summary>The drag of one frame, in screen pixels, as (yaw, pitch) degrees.</summary>
    public Vector2 GetDragAimDelta(float deltaX, float deltaY) => Aim.GetDragAimDelta(deltaX, deltaY);

    void HandleAimAndFire()
    {
        if (_input.Value is not { } input) return;
        if (Hookup.InputLocked)
        {
            Aim.AimingThisDrag = false;
            return;
        }
        if (input.InputStatedOverUI || ignoreWhileTwoInputs && input.CurrentInputState == InputState.TwoInputs) return;
        if (IsAlternateAimActive || CurrentAimSelectionProvider is not null)
        {
            HandleAlternateAimAndFire(input);
            return;
        }
        Aim.HandleDrag(input);
    }

    void UpdateSwayAim()
    {
        if (!AlternateAimKeepsViewStatic) Aim.UpdateSway();
    }

    void UpdateAimFOV()
    {
        if (cam is null || AlternateAimKeepsViewStatic) return;
        float goal = IsMyTurnActive && Aim.AimingThisDrag && IsLocalHuman ? aimFOV : defaultFOV;
        float k = fovZoomSpeed <= 0f ? 1f : Math.Clamp(1f - MathF.Exp(-fovZoomSpeed * Time.DeltaTime), 0f, 1f);
        SetFov(cam.Lens.FieldOfView + k * (goal - cam.Lens.FieldOfView));
    }

    void StartSnapBack(bool instant) => Aim.StartSnapBack(instant);

    void StopSnapBack() => Aim.StopSnapBack();

    /// <summary>Aims the barrel at once along the line of sight to <paramref name="point"/> and
    /// makes that the turn's aim.</summary>
    public void SetDefaultAimAtWorldPoint(Vector3 point) => Aim.SetDefaultAimAtWorldPoint(point);

    /// <summary>The yaw and pitch that point the barrel straight at <paramref name="point"/>, in the
    /// yaw root's parent frame.</summary>
    public bool TryComputeYawPitchLineOfSight(Vector3 point, out float yaw, out float pitch) => Aim.TryComputeYawPitchLineOfSight(point, out yaw, out pitch);
}
