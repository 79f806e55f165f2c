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
/// base the sway rides on, the turn's aim a cancelled drag snaps back to, the drag in progress, the idle
/// sway and the dimmed line while a release would cancel.</summary>
internal sealed class CannonAim(CannonShooter owner, ServiceRef<IShotTutorial> tutorial, ServiceRef<IShotHud> hud)
{
    float m_Yaw, m_Pitch, m_TargetYaw, m_TargetPitch, m_BaseYaw, m_BasePitch, m_OriginalYaw, m_OriginalPitch;
    Vector3 m_LastScreenPos;
    float m_CachedAutoScrollX;
    Vector2 m_UnappliedDrag;
    Routine? m_SnapBack;
    float m_NoiseSeedX, m_NoiseSeedY;
    float m_YawSway, m_PitchSway, m_YawSwayVelocity, m_PitchSwayVelocity;
    bool m_AimLineDimmed;
    Color m_AimLineStart, m_AimLineEnd;

    public float Yaw => m_Yaw;
    public float Pitch => m_Pitch;
    public float TargetYaw => m_TargetYaw;
    public float TargetPitch => m_TargetPitch;
    public float BaseYaw => m_BaseYaw;
    public float BasePitch => m_BasePitch;

    /// <summary>A drag (or an alternate aim's press) that began on this rig is under way.</summary>
    public bool AimingThisDrag { get; set; }

    public void SeedSway()
    {
        m_NoiseSeedX = EngineRandom.Range(0f, 1000f);
        m_NoiseSeedY = EngineRandom.Range(0f, 1000f);
    }

    /// <summary>Takes the aim the rig's transforms show as the shown, goal, base and turn aim.</summary>
    public void ReadFromRig()
    {
        if (owner.yawRoot is not null) m_Yaw = Math.Clamp(Wrap180(Quat.ToEuler(owner.yawRoot.LocalRotation).Y), owner.minYaw, owner.maxYaw);
        if (owner.pitchPivot is not null) m_Pitch = Math.Clamp(Wrap180(Quat.ToEuler(owner.pitchPivot.LocalRotation).X), owner.minPitch, owner.maxPitch);
        m_TargetYaw = m_BaseYaw = m_OriginalYaw = m_Yaw;
        m_TargetPitch = m_BasePitch = m_OriginalPitch = m_Pitch;
    }

    /// <summary>The turn's aim, to snap back to, is where the barrel stands now.</summary>
    public void MarkTurnAim()
    {
        m_OriginalYaw = m_BaseYaw = m_Yaw;
        m_OriginalPitch = m_BasePitch = m_Pitch;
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
        if (owner.yawRoot is not null) owner.yawRoot.LocalRotation = Quat.Euler(0f, m_Yaw, 0f);
        if (owner.pitchPivot is not null) owner.pitchPivot.LocalRotation = Quat.Euler(m_Pitch, 0f, 0f);
    }

    public void ApplyYawPitchInstant(float yaw, float pitch)
    {
        m_Yaw = m_BaseYaw = m_TargetYaw = Math.Clamp(yaw, owner.minYaw, owner.maxYaw);
        m_Pitch = m_BasePitch = m_TargetPitch = Math.Clamp(pitch, owner.minPitch, owner.maxPitch);
        ApplyTransforms();
    }

    void ApplyDisplayedYawPitchInstant(float yaw, float pitch)
    {
        m_Yaw = Math.Clamp(yaw, owner.minYaw, owner.maxYaw);
        m_Pitch = Math.Clamp(pitch, owner.minPitch, owner.maxPitch);
        m_BaseYaw = m_TargetYaw = m_Yaw - m_YawSway;
        m_BasePitch = m_TargetPitch = m_Pitch - m_PitchSway;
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
    /// turns the goal within the limits, the release fires, refuses a tutorial aim, or snaps back.</summary>
    public void HandleDrag(InputHandler input)
    {
        if (input.isDown)
        {
            m_CachedAutoScrollX = 0f;
            m_UnappliedDrag = Vector2.Zero;
            hud.Value?.HideAllBuffInfos();
            StopSnapBack();
            hud.Value?.SetShootState(true);
            AimingThisDrag = true;
            owner.SetHolding(true);
            m_LastScreenPos = input.InputScreenPos;
            if (!owner.fireOnRelease) owner.TryFire();
        }
        if (!AimingThisDrag) return;

        if (input.isPressed)
        {
            Vector3 position = input.InputScreenPos;
            Vector3 delta = position - m_LastScreenPos;
            m_LastScreenPos = position;
            float dt = Time.DeltaTime;
            if (owner.autoScrollEnabled && MathF.Abs(m_CachedAutoScrollX) >= owner.autoScrollScreenPercent * Screen.Width * 0.5f)
                m_TargetYaw += owner.autoScrollStrength * MathF.Sign(m_CachedAutoScrollX) * dt;
            m_CachedAutoScrollX += delta.X;
            Vector2 d = TakeDragAimDelta(new Vector2(delta.X, delta.Y));
            m_TargetYaw = Math.Clamp(m_TargetYaw + d.X, owner.minYaw, owner.maxYaw);
            m_TargetPitch = Math.Clamp(m_TargetPitch + d.Y, owner.minPitch, owner.maxPitch);
            float k = owner.aimSmoothing <= 0f ? 1f : Math.Clamp(1f - MathF.Exp(-owner.aimSmoothing * dt), 0f, 1f);
            m_BaseYaw += k * CannonShooter.WrappedDelta(m_BaseYaw, m_TargetYaw);
            m_BasePitch += k * (m_TargetPitch - m_BasePitch);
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
        else if (!canceled && owner.fireOnRelease)
        {
            // The aim stays where the drag left it, so the next drag carries on from there.
            m_TargetYaw = m_BaseYaw;
            m_TargetPitch = m_BasePitch;
            tutorial.Value?.OnTutorialAimRefused();
        }
        else StartSnapBack(false);
        hud.Value?.SetShootState(false);
        AimingThisDrag = false;
    }

    /// <summary>Fades the aim line while a release would cancel, and brings it back after.</summary>
    public void DimAimLine(bool dim)
    {
        if (owner.aimLine is not { } line || dim == m_AimLineDimmed) return;
        if (dim) (m_AimLineStart, m_AimLineEnd) = (line.StartColor, line.EndColor);
        m_AimLineDimmed = dim;
        line.StartColor = dim ? m_AimLineStart with { A = m_AimLineStart.A * 0.2f } : m_AimLineStart;
        line.EndColor = dim ? m_AimLineEnd with { A = m_AimLineEnd.A * 0.2f } : m_AimLineEnd;
    }

    /// <summary>The turn of this frame's drag plus what the per-frame clamp held back before: a fast move
    /// is spread over the next frames instead of lost.</summary>
    Vector2 TakeDragAimDelta(Vector2 screenDelta)
    {
        m_UnappliedDrag += screenDelta;
        float scale = owner.MoveMultiplier * CannonShooter.ReferencePixelsPerScreenPixel;
        float limit = scale > 0f ? owner.maxDeltaPixels / scale : float.PositiveInfinity;
        Vector2 taken = Vector2.Clamp(m_UnappliedDrag, new Vector2(-limit), new Vector2(limit));
        m_UnappliedDrag -= taken;
        return GetDragAimDelta(taken.X, taken.Y);
    }

    /// <summary>Passes with the shown aim, or during a tutorial with the allowed aim it has come near.</summary>
    public bool TryGetValidTutorialAim(out float yaw, out float pitch)
    {
        yaw = m_Yaw;
        pitch = m_Pitch;
        if (tutorial.Value is not { tutorialAimRestrictionEnabled: true } restricted) return true;
        var slots = restricted.tutorialAimSlots
            .Select(s => new TutorialAimSlot(Math.Clamp(s.yaw, owner.minYaw, owner.maxYaw), Math.Clamp(s.pitch, owner.minPitch, owner.maxPitch))).ToList();
        if (CannonShooter.PickTutorialAim(slots, restricted.tutorialAimTolerance, new TutorialAimSlot(m_Yaw, m_Pitch)) is not { } picked)
            return false;
        (yaw, pitch) = (picked.yaw, picked.pitch);
        return true;
    }

    public void UpdateSway()
    {
        Vector2 goal = Vector2.Zero;
        if (owner.SwayIsActiv)
        {
            float t = Time.GameTime * owner.swaySpeed;
            goal = new Vector2(2f * (Mathx.PerlinNoise(m_NoiseSeedX, t) - 0.5f) * owner.yawSway, 2f * (Mathx.PerlinNoise(m_NoiseSeedY, t) - 0.5f) * owner.pitchSway);
        }
        float smooth = MathF.Max(owner.swaySmoothTime, 0.0001f), dt = Time.UnscaledDeltaTime;
        m_YawSway = Mathx.SmoothDamp(m_YawSway, goal.X, ref m_YawSwayVelocity, smooth, float.PositiveInfinity, dt);
        m_PitchSway = Mathx.SmoothDamp(m_PitchSway, goal.Y, ref m_PitchSwayVelocity, smooth, float.PositiveInfinity, dt);
        m_Yaw = Math.Clamp(m_BaseYaw + m_YawSway, owner.minYaw, owner.maxYaw);
        m_Pitch = Math.Clamp(m_BasePitch + m_PitchSway, owner.minPitch, owner.maxPitch);
        ApplyTransforms();
    }

    public void StartSnapBack(bool instant)
    {
        StopSnapBack();
        m_SnapBack = owner.StartRoutine(SnapBackToOriginalAim(instant));
    }

    public void StopSnapBack()
    {
        if (m_SnapBack is not null) owner.StopRoutine(m_SnapBack);
        m_SnapBack = null;
    }

    IEnumerator SnapBackToOriginalAim(bool instant)
    {
        float goalYaw = m_OriginalYaw, goalPitch = m_OriginalPitch;
        float startYaw = m_BaseYaw, startPitch = m_BasePitch;
        float duration = instant ? 0f : MathF.Max(tutorial.Value?.tutorialSnapBackDuration ?? 0.2f, 0.01f);
        float t = 0f;
        while (true)
        {
            if (duration <= t)
            {
                ApplyYawPitchInstant(goalYaw, goalPitch);
                m_SnapBack = null;
                yield break;
            }
            if (!owner.IsMyTurnActive) yield break;
            t += Time.DeltaTime;
            float s = CannonShooter.SmoothStep01(t / duration);
            m_BaseYaw = m_TargetYaw = startYaw + s * CannonShooter.WrappedDelta(startYaw, goalYaw);
            m_BasePitch = m_TargetPitch = startPitch + s * (goalPitch - startPitch);
            yield return null;
        }
    }

    /// <summary>Eases the aim to (yaw, pitch) over the duration while the cannon is on turn.</summary>
    public IEnumerator EaseTo(float desiredYaw, float desiredPitch, float duration)
    {
        desiredYaw = Math.Clamp(desiredYaw, owner.minYaw, owner.maxYaw);
        desiredPitch = Math.Clamp(desiredPitch, owner.minPitch, owner.maxPitch);
        float startYaw = m_BaseYaw, startPitch = m_BasePitch, t = 0f, d = MathF.Max(duration, 0.0001f);
        while (owner.IsMyTurnActive)
        {
            if (t >= 1f)
            {
                m_BaseYaw = m_TargetYaw = desiredYaw;
                m_BasePitch = m_TargetPitch = desiredPitch;
                yield break;
            }
            t += Time.DeltaTime / d;
            float s = CannonShooter.SmoothStep01(t);
            m_BaseYaw = m_TargetYaw = startYaw + s * CannonShooter.WrappedDelta(startYaw, desiredYaw);
            m_BasePitch = m_TargetPitch = startPitch + s * (desiredPitch - startPitch);
            yield return null;
        }
    }

    /// <summary>Aims the barrel at once along the line of sight to <paramref name="point"/> and makes that
    /// the turn's aim.</summary>
    public void SetDefaultAimAtWorldPoint(Vector3 point)
    {
        if (!TryComputeYawPitchLineOfSight(point, out float yaw, out float pitch)) return;
        StopSnapBack();
        m_YawSway = m_PitchSway = m_YawSwayVelocity = m_PitchSwayVelocity = 0f;
        ApplyYawPitchInstant(yaw, pitch);
        m_OriginalYaw = m_Yaw;
        m_OriginalPitch = m_Pitch;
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
