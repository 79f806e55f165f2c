using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>The barrel's aim of one cannon: the shown yaw and pitch, the drag's goal and the smoothed
/// base the sway rides on, the turn's aim a cancelled or refused drag snaps back to, the drag in
/// progress, the idle sway and the dimmed line while a release would cancel.</summary>
internal sealed class CannonAim(CannonShooter owner, ServiceRef<IShotTutorial> tutorial, ServiceRef<IShotHud> hud)
{
    float _yaw, _pitch, _targetYaw, _targetPitch, _baseYaw, _basePitch, _originalYaw, _originalPitch;
    Vector3 _lastScreenPos;
    float _cachedAutoScrollX;
    Vector2 _unappliedDrag;
    Routine? _snapBack;
    float _noiseSeedX, _noiseSeedY;
    float _yawSway, _pitchSway, _yawSwayVelocity, _pitchSwayVelocity;
    bool _aimLineDimmed;
    Color _aimLineStart, _aimLineEnd;

    public float Yaw => _yaw;
    public float Pitch => _pitch;
    public float TargetYaw => _targetYaw;
    public float TargetPitch => _targetPitch;
    public float BaseYaw => _baseYaw;
    public float BasePitch => _basePitch;

    /// <summary>A drag (or an alternate aim's press) that began on this rig is under way.</summary>
    public bool AimingThisDrag { get; set; }

    public void SeedSway()
    {
        _noiseSeedX = EngineRandom.Range(0f, 1000f);
        _noiseSeedY = EngineRandom.Range(0f, 1000f);
    }

    /// <summary>Takes the aim the rig's transforms show as the shown, goal, base and turn aim.</summary>
    public void ReadFromRig()
    {
        if (owner.yawRoot is not null) _yaw = Math.Clamp(Wrap180(Quat.ToEuler(owner.yawRoot.LocalRotation).Y), owner.minYaw, owner.maxYaw);
        if (owner.pitchPivot is not null) _pitch = Math.Clamp(Wrap180(Quat.ToEuler(owner.pitchPivot.LocalRotation).X), owner.minPitch, owner.maxPitch);
        _targetYaw = _baseYaw = _originalYaw = _yaw;
        _targetPitch = _basePitch = _originalPitch = _pitch;
    }

    /// <summary>The turn's aim, to snap back to, is where the barrel stands now.</summary>
    public void MarkTurnAim()
    {
        _originalYaw = _baseYaw = _yaw;
        _originalPitch = _basePitch = _pitch;
    }

    static float Wrap180(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    public void ApplyTransforms()
    {
        if (owner.yawRoot is not null) owner.yawRoot.LocalRotation = Quat.Euler(0f, _yaw, 0f);
        if (owner.pitchPivot is not null) owner.pitchPivot.LocalRotation = Quat.Euler(_pitch, 0f, 0f);
    }

    public void ApplyYawPitchInstant(float yaw, float pitch)
    {
        _yaw = _baseYaw = _targetYaw = Math.Clamp(yaw, owner.minYaw, owner.maxYaw);
        _pitch = _basePitch = _targetPitch = Math.Clamp(pitch, owner.minPitch, owner.maxPitch);
        ApplyTransforms();
    }

    void ApplyDisplayedYawPitchInstant(float yaw, float pitch)
    {
        _yaw = Math.Clamp(yaw, owner.minYaw, owner.maxYaw);
        _pitch = Math.Clamp(pitch, owner.minPitch, owner.maxPitch);
        _baseYaw = _targetYaw = _yaw - _yawSway;
        _basePitch = _targetPitch = _pitch - _pitchSway;
        ApplyTransforms();
    }

    /// <summary>The drag of one frame, in screen pixels, as (yaw, pitch) degrees.</summary>
    public Vector2 GetDragAimDelta(float deltaX, float deltaY)
    {
        float scale = owner.MoveMultiplier * CannonShooter.ReferencePixelsPerScreenPixel;
        float sx = Math.Clamp(deltaX * scale, -owner.maxDeltaPixels, owner.maxDeltaPixels);
        float sy = Math.Clamp(deltaY * scale, -owner.maxDeltaPixels, owner.maxDeltaPixels);
        bool mobile = Input.IsMobile;
        float dYaw = sx * (mobile ? owner.touchDegPerPixelX : owner.mouseDegPerPixelX);
        float p = sy * (mobile ? owner.touchDegPerPixelY : owner.mouseDegPerPixelY);
        return new Vector2(dYaw, owner.invertY ? p : -p);
    }

    /// <summary>The finger's press, drag and release on the barrel: the press starts the drag, the drag
    /// turns the goal within the limits, the release fires or snaps back.</summary>
    public void HandleDrag(InputHandler input)
    {
        if (input.isDown)
        {
            _cachedAutoScrollX = 0f;
            _unappliedDrag = Vector2.Zero;
            hud.Value?.HideAllBuffInfos();
            StopSnapBack();
            hud.Value?.SetShootState(true);
            AimingThisDrag = true;
            owner.SetHolding(true);
            _lastScreenPos = input.InputScreenPos;
            if (!owner.fireOnRelease) owner.TryFire();
        }
        if (!AimingThisDrag) return;

        if (input.isPressed)
        {
            Vector3 position = input.InputScreenPos;
            Vector3 delta = position - _lastScreenPos;
            _lastScreenPos = position;
            float dt = Time.DeltaTime;
            if (owner.autoScrollEnabled && MathF.Abs(_cachedAutoScrollX) >= owner.autoScrollScreenPercent * Screen.Width * 0.5f)
                _targetYaw += owner.autoScrollStrength * MathF.Sign(_cachedAutoScrollX) * dt;
            _cachedAutoScrollX += delta.X;
            Vector2 turn = TakeDragAimDelta(new Vector2(delta.X, delta.Y));
            _targetYaw = Math.Clamp(_targetYaw + turn.X, owner.minYaw, owner.maxYaw);
            _targetPitch = Math.Clamp(_targetPitch + turn.Y, owner.minPitch, owner.maxPitch);
            float k = owner.aimSmoothing <= 0f ? 1f : Math.Clamp(1f - MathF.Exp(-owner.aimSmoothing * dt), 0f, 1f);
            _baseYaw += k * CannonShooter.WrappedDelta(_baseYaw, _targetYaw);
            _basePitch += k * (_targetPitch - _basePitch);
        }

        DimAimLine(AimingThisDrag && hud.Value is { IsCancelArmed: true });
        if (!AimingThisDrag || !input.isUp) return;
        DimAimLine(false);
        owner.SetHolding(false);
        bool canceled = hud.Value?.CheckCanceled() ?? false;
        if (!canceled && owner.fireOnRelease && TryGetValidTutorialAim(out float yaw, out float pitch))
        {
            ApplyDisplayedYawPitchInstant(yaw, pitch);
            owner.TryFire();
        }
        else
        {
            if (!canceled && owner.fireOnRelease) tutorial.Value?.OnTutorialAimRefused();
            StartSnapBack(false);
        }
        hud.Value?.SetShootState(false);
        AimingThisDrag = false;
    }

    /// <summary>Fades the aim line while a release would cancel, and brings it back after.</summary>
    public void DimAimLine(bool dim)
    {
        if (owner.aimLine is not { } line || dim == _aimLineDimmed) return;
        if (dim) (_aimLineStart, _aimLineEnd) = (line.StartColor, line.EndColor);
        _aimLineDimmed = dim;
        line.StartColor = dim ? _aimLineStart with { A = _aimLineStart.A * 0.2f } : _aimLineStart;
        line.EndColor = dim ? _aimLineEnd with { A = _aimLineEnd.A * 0.2f } : _aimLineEnd;
    }

    /// <summary>The turn of this frame's drag plus what the per-frame clamp held back before: a fast move
    /// is spread over the next frames instead of lost.</summary>
    Vector2 TakeDragAimDelta(Vector2 screenDelta)
    {
        _unappliedDrag += screenDelta;
        float scale = owner.MoveMultiplier * CannonShooter.ReferencePixelsPerScreenPixel;
        float limit = scale > 0f ? owner.maxDeltaPixels / scale : float.PositiveInfinity;
        Vector2 taken = Vector2.Clamp(_unappliedDrag, new Vector2(-limit), new Vector2(limit));
        _unappliedDrag -= taken;
        return GetDragAimDelta(taken.X, taken.Y);
    }

    /// <summary>What a release now fires along: the shown aim, or during a guided shot the allowed aim
    /// nearest it (in the larger of the two axes, the first on ties) when that lies within the tolerance;
    /// false when none does.</summary>
    public bool TryGetValidTutorialAim(out float yaw, out float pitch)
    {
        yaw = _yaw;
        pitch = _pitch;
        if (tutorial.Value is not { tutorialAimRestrictionEnabled: true } guide) return true;
        TutorialAimSlot? nearest = null;
        float least = float.PositiveInfinity;
        foreach (TutorialAimSlot slot in guide.tutorialAimSlots)
        {
            var clamped = new TutorialAimSlot(Math.Clamp(slot.yaw, owner.minYaw, owner.maxYaw), Math.Clamp(slot.pitch, owner.minPitch, owner.maxPitch));
            float error = MathF.Max(MathF.Abs(CannonShooter.WrappedDelta(_yaw, clamped.yaw)), MathF.Abs(_pitch - clamped.pitch));
            if (error < least) (nearest, least) = (clamped, error);
        }
        if (nearest is not { } on || least > guide.tutorialAimTolerance) return false;
        (yaw, pitch) = (on.yaw, on.pitch);
        return true;
    }

    public void UpdateSway()
    {
        Vector2 goal = Vector2.Zero;
        if (owner.SwayIsActiv)
        {
            float t = Time.GameTime * owner.swaySpeed;
            goal = new Vector2(2f * (Mathx.PerlinNoise(_noiseSeedX, t) - 0.5f) * owner.yawSway, 2f * (Mathx.PerlinNoise(_noiseSeedY, t) - 0.5f) * owner.pitchSway);
        }
        float smooth = MathF.Max(owner.swaySmoothTime, 0.0001f), dt = Time.UnscaledDeltaTime;
        _yawSway = Mathx.SmoothDamp(_yawSway, goal.X, ref _yawSwayVelocity, smooth, float.PositiveInfinity, dt);
        _pitchSway = Mathx.SmoothDamp(_pitchSway, goal.Y, ref _pitchSwayVelocity, smooth, float.PositiveInfinity, dt);
        _yaw = Math.Clamp(_baseYaw + _yawSway, owner.minYaw, owner.maxYaw);
        _pitch = Math.Clamp(_basePitch + _pitchSway, owner.minPitch, owner.maxPitch);
        ApplyTransforms();
    }

    public void StartSnapBack(bool instant)
    {
        StopSnapBack();
        _snapBack = owner.StartRoutine(SnapBackToOriginalAim(instant));
    }

    public void StopSnapBack()
    {
        if (_snapBack is not null) owner.StopRoutine(_snapBack);
        _snapBack = null;
    }

    IEnumerator SnapBackToOriginalAim(bool instant)
    {
        float goalYaw = _originalYaw, goalPitch = _originalPitch;
        float startYaw = _baseYaw, startPitch = _basePitch;
        float duration = instant ? 0f : MathF.Max(tutorial.Value?.tutorialSnapBackDuration ?? 0.2f, 0.01f);
        float t = 0f;
        while (true)
        {
            if (duration <= t)
            {
                ApplyYawPitchInstant(goalYaw, goalPitch);
                _snapBack = null;
                yield break;
            }
            if (!owner.IsMyTurnActive) yield break;
            t += Time.DeltaTime;
            float s = CannonShooter.SmoothStep01(t / duration);
            _baseYaw = _targetYaw = startYaw + s * CannonShooter.WrappedDelta(startYaw, goalYaw);
            _basePitch = _targetPitch = startPitch + s * (goalPitch - startPitch);
            yield return null;
        }
    }

    /// <summary>Eases the aim to (yaw, pitch) over the duration while the cannon is on turn.</summary>
    public IEnumerator EaseTo(float desiredYaw, float desiredPitch, float duration)
    {
        desiredYaw = Math.Clamp(desiredYaw, owner.minYaw, owner.maxYaw);
        desiredPitch = Math.Clamp(desiredPitch, owner.minPitch, owner.maxPitch);
        float startYaw = _baseYaw, startPitch = _basePitch, t = 0f, d = MathF.Max(duration, 0.0001f);
        while (owner.IsMyTurnActive)
        {
            if (t >= 1f)
            {
                _baseYaw = _targetYaw = desiredYaw;
                _basePitch = _targetPitch = desiredPitch;
                yield break;
            }
            t += Time.DeltaTime / d;
            float s = CannonShooter.SmoothStep01(t);
            _baseYaw = _targetYaw = startYaw + s * CannonShooter.WrappedDelta(startYaw, desiredYaw);
            _basePitch = _targetPitch = startPitch + s * (desiredPitch - startPitch);
            yield return null;
        }
    }

    /// <summary>Aims the barrel at once along the line of sight to <paramref name="point"/> and makes that
    /// the turn's aim.</summary>
    public void SetDefaultAimAtWorldPoint(Vector3 point)
    {
        if (!TryComputeYawPitchLineOfSight(point, out float yaw, out float pitch)) return;
        StopSnapBack();
        _yawSway = _pitchSway = _yawSwayVelocity = _pitchSwayVelocity = 0f;
        ApplyYawPitchInstant(yaw, pitch);
        _originalYaw = _yaw;
        _originalPitch = _pitch;
    }

    /// <summary>The yaw and pitch that point the barrel straight at <paramref name="point"/>, in the yaw
    /// root's parent frame.</summary>
    public bool TryComputeYawPitchLineOfSight(Vector3 point, out float yaw, out float pitch)
    {
        yaw = pitch = 0f;
        Transform? origin = owner.firePoint ?? owner.pitchPivot ?? owner.yawRoot;
        if (origin is null) return false;
        Vector3 from = owner.pitchPivot?.Position ?? origin.Position;
        Vector3 dir = point - from;
        if (owner.yawRoot?.Parent is { } frame) dir = Vector3.Transform(dir, Quaternion.Inverse(frame.Rotation));
        if (dir.LengthSquared() < 1e-8f) return false;
        yaw = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        pitch = -MathF.Atan2(dir.Y, new Vector2(dir.X, dir.Z).Length()) * 180f / MathF.PI;
        return true;
    }
}
