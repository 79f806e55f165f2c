using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

// Drag aiming: the finger's movement turns and tilts the barrel within its limits, the idle sway,
// the zoom while dragging, and the snap back to the turn's aim after a cancelled drag.
public sealed partial class CannonShooter
{
    IShotTutorial? Tutorial => m_Tutorial.Value;
    IShotHud? Hud => m_Hud.Value;

    /// <summary>Layout pixels per screen pixel: the drag is measured on the interface's reference screen,
    /// so a gesture turns the barrel as far in a small window as on a large phone.</summary>
    public static float ReferencePixelsPerScreenPixel =>
        1f / CanvasScaler.ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height), new Vector2(1080f, 1920f), 0.5f);

    /// <summary>The drag of one frame, in screen pixels, as (yaw, pitch) degrees.</summary>
    public Vector2 GetDragAimDelta(float deltaX, float deltaY)
    {
        float scale = MoveMultiplier * ReferencePixelsPerScreenPixel;
        float sx = Math.Clamp(deltaX * scale, -maxDeltaPixels, maxDeltaPixels);
        float sy = Math.Clamp(deltaY * scale, -maxDeltaPixels, maxDeltaPixels);
        bool mobile = Input.IsMobile;
        float dYaw = sx * (mobile ? touchDegPerPixelX : mouseDegPerPixelX);
        float p = sy * (mobile ? touchDegPerPixelY : mouseDegPerPixelY);
        return new Vector2(dYaw, invertY ? p : -p);
    }

    void HandleAimAndFire()
    {
        if (m_Input.Value is not { } input) return;
        if (Time.UnscaledTime < InputLock.LockedUntil)
        {
            _aimingThisDrag = false;
            return;
        }
        if (input.InputStatedOverUI || ignoreWhileTwoInputs && input.CurrentInputState == InputState.TwoInputs) return;
        if (IsAlternateAimActive || CurrentAimSelectionProvider is not null)
        {
            HandleAlternateAimAndFire(input);
            return;
        }

        if (input.isDown)
        {
            _cachedAutoScrollX = 0f;
            _unappliedDrag = Vector2.Zero;
            Hud?.HideAllBuffInfos();
            StopSnapBack();
            Hud?.SetShootState(true);
            _aimingThisDrag = true;
            SetHolding(true);
            _lastScreenPos = input.InputScreenPos;
            if (!fireOnRelease) TryFire();
        }
        if (!_aimingThisDrag) return;

        if (input.isPressed)
        {
            Vector3 position = input.InputScreenPos;
            Vector3 delta = position - _lastScreenPos;
            _lastScreenPos = position;
            float dt = Time.DeltaTime;
            if (autoScrollEnabled && MathF.Abs(_cachedAutoScrollX) >= autoScrollScreenPercent * Screen.Width * 0.5f)
                _targetYaw += autoScrollStrength * MathF.Sign(_cachedAutoScrollX) * dt;
            _cachedAutoScrollX += delta.X;
            Vector2 d = TakeDragAimDelta(new Vector2(delta.X, delta.Y));
            _targetYaw = Math.Clamp(_targetYaw + d.X, minYaw, maxYaw);
            _targetPitch = Math.Clamp(_targetPitch + d.Y, minPitch, maxPitch);
            float k = aimSmoothing <= 0f ? 1f : Math.Clamp(1f - MathF.Exp(-aimSmoothing * dt), 0f, 1f);
            _baseYaw += k * WrappedDelta(_baseYaw, _targetYaw);
            _basePitch += k * (_targetPitch - _basePitch);
        }

        DimAimLine(_aimingThisDrag && Hud is { IsCancelArmed: true });
        if (!_aimingThisDrag || !input.isUp) return;
        DimAimLine(false);
        SetHolding(false);
        bool canceled = Hud?.CheckCanceled() ?? false;
        if (!canceled && fireOnRelease && TryGetValidTutorialAim(out float yaw, out float pitch))
        {
            ApplyDisplayedYawPitchInstant(yaw, pitch);
            TryFire();
        }
        else if (!canceled && fireOnRelease)
        {
            // The aim stays where the drag left it, so the next drag carries on from there.
            _targetYaw = _baseYaw;
            _targetPitch = _basePitch;
            Tutorial?.OnTutorialAimRefused();
        }
        else StartSnapBack(false);
        Hud?.SetShootState(false);
        _aimingThisDrag = false;
    }

    /// <summary>Fades the aim line while a release would cancel, and brings it back after.</summary>
    void DimAimLine(bool dim)
    {
        if (aimLine is null || dim == m_aimLineDimmed) return;
        if (dim) (m_aimLineStart, m_aimLineEnd) = (aimLine.StartColor, aimLine.EndColor);
        m_aimLineDimmed = dim;
        aimLine.StartColor = dim ? m_aimLineStart with { A = m_aimLineStart.A * 0.2f } : m_aimLineStart;
        aimLine.EndColor = dim ? m_aimLineEnd with { A = m_aimLineEnd.A * 0.2f } : m_aimLineEnd;
    }

    /// <summary>The turn of this frame's drag plus what the per-frame clamp held back before: a fast move
    /// is spread over the next frames instead of lost.</summary>
    Vector2 TakeDragAimDelta(Vector2 screenDelta)
    {
        _unappliedDrag += screenDelta;
        float scale = MoveMultiplier * ReferencePixelsPerScreenPixel;
        float limit = scale > 0f ? maxDeltaPixels / scale : float.PositiveInfinity;
        Vector2 taken = Vector2.Clamp(_unappliedDrag, new Vector2(-limit), new Vector2(limit));
        _unappliedDrag -= taken;
        return GetDragAimDelta(taken.X, taken.Y);
    }

    /// <summary>Passes with the shown aim, or during a tutorial with the allowed aim it has come near.</summary>
    bool TryGetValidTutorialAim(out float yaw, out float pitch)
    {
        yaw = _yaw;
        pitch = _pitch;
        if (Tutorial is not { tutorialAimRestrictionEnabled: true } tutorial) return true;
        var slots = tutorial.tutorialAimSlots.Select(s => new TutorialAimSlot(Math.Clamp(s.yaw, minYaw, maxYaw), Math.Clamp(s.pitch, minPitch, maxPitch))).ToList();
        if (PickTutorialAim(slots, tutorial.tutorialAimTolerance, new TutorialAimSlot(_yaw, _pitch)) is not { } picked)
            return false;
        (yaw, pitch) = (picked.yaw, picked.pitch);
        return true;
    }

    /// <summary>The allowed aim nearest to <paramref name="aim"/> within <paramref name="tolerance"/>
    /// degrees (in the larger of the two axes), else none. The line locks onto it as the drag comes near,
    /// so what it shows is what a release fires.</summary>
    public static TutorialAimSlot? PickTutorialAim(IReadOnlyList<TutorialAimSlot> slots, float tolerance, TutorialAimSlot aim)
    {
        static float Error(TutorialAimSlot a, TutorialAimSlot b) => MathF.Max(MathF.Abs(WrappedDelta(a.yaw, b.yaw)), MathF.Abs(a.pitch - b.pitch));
        TutorialAimSlot? nearest = slots.OrderBy(s => Error(s, aim)).Cast<TutorialAimSlot?>().FirstOrDefault();
        return nearest is { } n && Error(n, aim) <= tolerance ? n : null;
    }

    void UpdateSwayAim()
    {
        if (AlternateAimKeepsViewStatic) return;
        Vector2 goal = Vector2.Zero;
        if (SwayIsActiv)
        {
            float t = Time.GameTime * swaySpeed;
            goal = new Vector2(2f * (Mathx.PerlinNoise(_noiseSeedX, t) - 0.5f) * yawSway, 2f * (Mathx.PerlinNoise(_noiseSeedY, t) - 0.5f) * pitchSway);
        }
        float smooth = MathF.Max(swaySmoothTime, 0.0001f), dt = Time.UnscaledDeltaTime;
        _currentYawSway = Mathx.SmoothDamp(_currentYawSway, goal.X, ref _yawSwayVelocity, smooth, float.PositiveInfinity, dt);
        _currentPitchSway = Mathx.SmoothDamp(_currentPitchSway, goal.Y, ref _pitchSwayVelocity, smooth, float.PositiveInfinity, dt);
        _yaw = Math.Clamp(_baseYaw + _currentYawSway, minYaw, maxYaw);
        _pitch = Math.Clamp(_basePitch + _currentPitchSway, minPitch, maxPitch);
        ApplyTransforms();
    }

    void UpdateAimFOV()
    {
        if (cam is null || AlternateAimKeepsViewStatic) return;
        float goal = _isMyActiveTurn && _aimingThisDrag && IsLocalHuman ? aimFOV : defaultFOV;
        float k = fovZoomSpeed <= 0f ? 1f : Math.Clamp(1f - MathF.Exp(-fovZoomSpeed * Time.DeltaTime), 0f, 1f);
        SetFov(cam.Lens.FieldOfView + k * (goal - cam.Lens.FieldOfView));
    }

    void StartSnapBack(bool instant)
    {
        StopSnapBack();
        _snapBackRoutine = StartRoutine(SnapBackToOriginalAimRoutine(instant));
    }

    void StopSnapBack()
    {
        if (_snapBackRoutine is not null) StopRoutine(_snapBackRoutine);
        _snapBackRoutine = null;
    }

    IEnumerator SnapBackToOriginalAimRoutine(bool instant)
    {
        float goalYaw = _originalYaw, goalPitch = _originalPitch;
        float startYaw = _baseYaw, startPitch = _basePitch;
        float duration = instant ? 0f : MathF.Max(Tutorial?.tutorialSnapBackDuration ?? 0.2f, 0.01f);
        float t = 0f;
        while (true)
        {
            if (duration <= t)
            {
                ApplyYawPitchInstant(goalYaw, goalPitch);
                _snapBackRoutine = null;
                yield break;
            }
            if (!_isMyActiveTurn) yield break;
            t += Time.DeltaTime;
            float s = SmoothStep01(t / duration);
            _baseYaw = _targetYaw = startYaw + s * WrappedDelta(startYaw, goalYaw);
            _basePitch = _targetPitch = startPitch + s * (goalPitch - startPitch);
            yield return null;
        }
    }

    /// <summary>Aims the barrel at once along the line of sight to <paramref name="point"/> and
    /// makes that the turn's aim.</summary>
    public void SetDefaultAimAtWorldPoint(Vector3 point)
    {
        if (!TryComputeYawPitchLineOfSight(point, out float yaw, out float pitch)) return;
        StopSnapBack();
        _currentYawSway = _currentPitchSway = _yawSwayVelocity = _pitchSwayVelocity = 0f;
        ApplyYawPitchInstant(yaw, pitch);
        _originalYaw = _yaw;
        _originalPitch = _pitch;
    }

    /// <summary>The yaw and pitch that point the barrel straight at <paramref name="point"/>, in the
    /// yaw root's parent frame.</summary>
    public bool TryComputeYawPitchLineOfSight(Vector3 point, out float yaw, out float pitch)
    {
        yaw = pitch = 0f;
        Transform? origin = firePoint ?? pitchPivot ?? yawRoot;
        if (origin is null) return false;
        Vector3 from = pitchPivot?.Position ?? origin.Position;
        Vector3 dir = point - from;
        if (yawRoot?.Parent is { } frame) dir = Vector3.Transform(dir, Quaternion.Inverse(frame.Rotation));
        if (dir.LengthSquared() < 1e-8f) return false;
        yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        pitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * 180f / MathF.PI;
        return true;
    }
}
