using System.Numerics;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Hosting;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Physics;
using Bastionfray.Game.Battle.Combat.Cannon;
using Bastionfray.Game.Battle.Combat.Projectiles;
using Bastionfray.Game.Battle.Combat.Units;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.HeroShots.Dragon;

// The dragon's flight frame by frame: the phases, the flight camera, the player's drag aim and the
// computer's planned shots, the balls, and the end of the attack.
public sealed partial class DragonQueenProjectile
{
    IShotHud? ShotHud => m_ShotHud.Value;

    /// <summary>One frame of the flight.</summary>
    public void Tick(float dt)
    {
        if (completed || approach is null) return;
        if (!SameAttack || shooter is not { IsAlive: true, m_isAlive: true } || targetCastle is not { IsAlive: true })
        {
            CompleteAttack(true, true);
            return;
        }
        if (attackTurns is { IsTurnPaused: true })
        {
            EndFlightAim(true, true);
            return;
        }
        elapsed += dt;
        if (elapsed >= maximumFlightSeconds && (CurrentFlightPhase is FlightPhase.Approach or FlightPhase.Orbit || CurrentFlightPhase == FlightPhase.FinalAim && isAI))
            BeginExit();
        switch (CurrentFlightPhase)
        {
            case FlightPhase.Approach:
                approach.Advance(dt);
                Place(approach.Position, approach.Direction);
                if (approach.IsComplete) BeginOrbit();
                break;
            case FlightPhase.Orbit:
                distance = MathF.Min(orbit!.Length, distance + dt * orbitSpeed);
                Place(orbit.Position(distance), orbit.Direction(distance));
                orbitElapsed += dt;
                UpdateFlightCamera();
                UpdateFiring(dt);
                if (CurrentFlightPhase == FlightPhase.Orbit && distance >= orbit.Length)
                {
                    if (shotsRemaining > 0 && FinalAimDuration > 0f)
                    {
                        finalAimElapsed = 0f;
                        CurrentFlightPhase = FlightPhase.FinalAim;
                    }
                    else BeginExit();
                }
                break;
            case FlightPhase.FinalAim:
                finalAimElapsed += dt;
                orbitElapsed += dt;
                if (finalAimElapsed >= FinalAimDuration) BeginExit();
                else
                {
                    UpdateFlightCamera();
                    UpdateFiring(dt);
                }
                break;
            case FlightPhase.Slowdown:
                float s = activeBallPrefab?.FlightSlowdownSeconds ?? 0f;
                float t0 = slowdownElapsed, t1 = MathF.Min(s, t0 + dt);
                slowdownElapsed = t1;
                if (s > 0f)
                {
                    distance = MathF.Min(orbit!.Length, distance + slowdownStartSpeed * (t1 - t0) * (1f - (t0 + t1) / (2f * s)));
                    Place(orbit.Position(distance), orbit.Direction(distance));
                    UpdateFlightCamera();
                }
                if (t1 >= s) BeginExit();
                break;
            case FlightPhase.Exit:
                exitElapsed += dt;
                if (exitElapsed >= exitSeconds && (fireballs.Count == 0 || exitElapsed >= fireballResolveTimeout)) CompleteAttack(true, true);
                break;
        }
        RenderHud();
    }

    void Place(Vector3 position, Vector3 heading)
    {
        Transform.Position = position;
        if (heading.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(heading, Vector3.UnitY);
    }

    void RenderHud()
    {
        if (flightHud is null || orbit is null) return;
        float duration = FinalAimDuration;
        if (CurrentFlightPhase is FlightPhase.Orbit or FlightPhase.Slowdown)
            flightHud.Render(1f - distance / orbit.Length, false, element, shotsRemaining, duration - finalAimElapsed);
        else if (CurrentFlightPhase == FlightPhase.FinalAim)
            flightHud.Render(1f - finalAimElapsed / duration, true, element, shotsRemaining, duration - finalAimElapsed);
    }

    void BeginOrbit()
    {
        distance = 0f;
        CurrentFlightPhase = FlightPhase.Orbit;
        pointerHeld = false;
        var cameraObject = new SceneObject(CameraName);
        flightCamera = cameraObject.AddComponent<VirtualCamera>();
        LensSettings lens = flightCamera.Lens;
        lens.FieldOfView = fieldOfView;
        lens.NearClipPlane = 0.1f;
        lens.FarClipPlane = 500f;
        flightCamera.Lens = lens;
        UpdateFlightCamera();
        m_CameraBehavior.Value?.ActivateTemporaryGameplayCamera(flightCamera);
        if (isAI) return;
        flightHud = m_DragonFlightHud.Value;
        flightHud?.Show(element, shotsRemaining);
    }

    void UpdateFlightCamera()
    {
        if (flightCamera is null) return;
        Vector3 dragon = Transform.Position;
        Vector3 toCentre = DragonFlightPath.NormalizeOrZero(castleCenter - dragon);
        Vector3 position = dragon + Vector3.UnitY * cameraHeight + toCentre * cameraInwardOffset;
        Vector3 look = castleCenter - position;
        Quaternion baseRotation = look.LengthSquared() > 1e-8f ? Quat.LookRotation(look, Vector3.UnitY) : Quaternion.Identity;
        Quaternion aim = Quat.AngleAxis(yaw, Vector3.UnitY) * baseRotation * Quat.AngleAxis(pitch, Vector3.UnitX);
        aimDirection = Vector3.Transform(Vector3.UnitZ, aim);
        flightCamera.ForceCameraPosition(position, Quat.LookRotation(aimDirection, Vector3.UnitY));
        flightCamera.Transform.Position = position;
        flightCamera.Transform.Rotation = Quat.LookRotation(aimDirection, Vector3.UnitY);
    }

    void UpdateFiring(float dt)
    {
        if (shotsRemaining <= 0) return;
        if (isAI)
        {
            UpdateAIFiring();
            return;
        }
        if (m_InputHandler.Value is not { } input)
        {
            EndFlightAim(true, true);
            return;
        }
        bool blocked = input.IsUIInputBlockedPopup;
        bool down = !blocked && input.isDown, held = !blocked && input.isPressed, released = input.isUp && !blocked;
        Vector3 screen = input.InputScreenPos;
        var pointer = new Vector2(screen.X, screen.Y);
        if (down && !input.InputStatedOverUI)
        {
            pointerHeld = true;
            previousPointer = pointer;
            dragTravelX = 0f;
            aimStartYaw = yaw;
            aimStartPitch = pitch;
            ShotHud?.SetShootState(true);
        }
        if (!pointerHeld) return;
        if (down || held || released) ApplyDrag(pointer, held, dt);
        if (released)
        {
            bool cancelled = ShotHud?.CheckCanceled() ?? false;
            EndFlightAim(cancelled, true);
            if (!cancelled) Fire();
            return;
        }
        if (down || held) return;
        EndFlightAim(true, true);
    }

    void ApplyDrag(Vector2 pointer, bool held, float dt)
    {
        Vector2 delta = pointer - previousPointer;
        CannonShooter? rig = shooter?.CannonRig;
        Vector2 aim = rig?.GetDragAimDelta(delta.X, delta.Y) ?? new Vector2(delta.X * 0.02f, -delta.Y * 0.016f);
        previousPointer = pointer;
        dragTravelX += delta.X;
        if (held && rig is { autoScrollEnabled: true } && MathF.Abs(dragTravelX) >= rig.autoScrollScreenPercent * Screen.Width * 0.5f)
            aim.X += rig.autoScrollStrength * dt * MathF.Sign(dragTravelX);
        yaw = Math.Clamp(yaw + aim.X * horizontalAimMultiplier, -maxAimYaw, maxAimYaw);
        pitch = Math.Clamp(pitch + aim.Y * verticalAimMultiplier, -maxAimPitch, maxAimPitch);
        UpdateFlightCamera();
    }

    void EndFlightAim(bool cancelled, bool updateCamera)
    {
        if (!pointerHeld) return;
        pointerHeld = false;
        ShotHud?.SetShootState(false);
        if (!cancelled) return;
        yaw = aimStartYaw;
        pitch = aimStartPitch;
        if (updateCamera) UpdateFlightCamera();
    }

    void UpdateAIFiring()
    {
        if (aiShotIndex >= aiShotTimes.Length || flightCamera is null) return;
        int i = aiShotIndex;
        float shotTime = MathF.Max(nextFireTime, aiShotTimes[i]);
        float progress = aiAimStartedAt == shotTime ? 0f : Math.Clamp((orbitElapsed - aiAimStartedAt) / (shotTime - aiAimStartedAt), 0f, 1f);
        aiAimPoint = i < aiAimPlans.Length ? aiAimPlans[i].Evaluate(aiAimFrom, progress) : castleCenter;
        Vector3 cameraPosition = flightCamera.Transform.Position;
        Vector3 toAim = aiAimPoint - cameraPosition;
        if (toAim.LengthSquared() > 1e-4f)
        {
            Vector3 look = castleCenter - cameraPosition;
            Quaternion frame = look.LengthSquared() > 1e-8f ? Quat.LookRotation(look, Vector3.UnitY) : Quaternion.Identity;
            Vector3 local = Vector3.Transform(Vector3.Normalize(toAim), Quaternion.Inverse(frame));
            yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * 180f / MathF.PI, -maxAimYaw, maxAimYaw);
            pitch = Math.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * 180f / MathF.PI, -maxAimPitch, maxAimPitch);
            UpdateFlightCamera();
        }
        if (orbitElapsed < shotTime) return;
        aiAimStartedAt = orbitElapsed;
        aiShotIndex++;
        aiAimFrom = aiAimPoint;
        nextFireTime = orbitElapsed + MathF.Max(1f, MathF.Max(aiMinShotInterval, fireInterval));
        Fire();
    }

    /// <summary>Fires one ball along the aim at the first surface that is not a projectile.</summary>
    public void Fire()
    {
        if (shotsRemaining <= 0 || CurrentFlightPhase is not (FlightPhase.Orbit or FlightPhase.FinalAim) || activeBallPrefab is null) return;
        Vector3 from = flightCamera?.Transform.Position ?? Transform.Position;
        int count = Physics.RaycastNonAlloc(from, aimDirection, aimHits, aimRange, damageMask, QTI);
        Vector3 target = from + aimDirection * aimRange;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            RaycastHit hit = aimHits[i];
            if (hit.Collider is null || hit.Collider.GetComponentInParent<ProjectileImpact>() is not null || hit.Distance >= nearest) continue;
            nearest = hit.Distance;
            target = hit.Point;
        }
        Vector3 spawn = mouth?.Position ?? from + aimDirection * 0.8f;
        Vector3 d = target - spawn;
        Vector3 direction = d.LengthSquared() < 1e-4f ? aimDirection : Vector3.Normalize(d);
        SceneObject created = SceneObject.Instantiate(activeBallPrefab.SceneObject, spawn, Quat.LookRotation(direction, Vector3.UnitY));
        created.SetActive(true);
        if (created.GetComponent<DragonQueenFireballProjectile>() is { } ball)
        {
            RegisterFireball(ball);
            ball.Initialize(this, direction * fireballSpeed);
        }
        shotsRemaining--;
        Effects?.PlayOneShot(activeBallPrefab.ShotSound);
        if (shotsRemaining <= 0) BeginSlowdown();
    }

    void BeginSlowdown()
    {
        slowdownStartSpeed = CurrentFlightPhase == FlightPhase.Orbit ? orbitSpeed : 0f;
        slowdownElapsed = 0f;
        EndFlightAim(true, true);
        CurrentFlightPhase = FlightPhase.Slowdown;
        if ((activeBallPrefab?.FlightSlowdownSeconds ?? 0f) <= 0f) BeginExit();
    }

    void BeginExit()
    {
        EndFlightAim(true, true);
        CurrentFlightPhase = FlightPhase.Exit;
        exitElapsed = 0f;
        flightHud?.Hide();
        HideSmoke();
        if (flightCamera is null || m_CameraBehavior.Value is not { IsAlive: true } director) return;
        director.ForceNextTransitionCut();
        director.SetObserver(sourceTeamIndex);
        flightViewEnded = true;
    }

    void HideSmoke()
    {
        if (smokeHidden || !SameAttack || attackTurns is not { ShotsRemaining: <= 0 } turns) return;
        smokeHidden = true;
        if (targetCastle?.SmokeUltimateSpawn?.GetComponentInChildren<SmokeCloud>(true) is { } cloud) turns.StartRoutine(cloud.Hide());
    }

    /// <summary>Ends the attack once: the balls go, and when resolving the dragon reports its hit and holds 0.5 s.</summary>
    public void CompleteAttack(bool resolveTurn, bool restoreCamera)
    {
        if (completed) return;
        completed = true;
        if (attackTurns is not null) attackTurns.OnTurnChanged -= HandleTurnChanged;
        EndFlightAim(true, false);
        CurrentFlightPhase = FlightPhase.Finished;
        if (resolveTurn && !quitting) HideSmoke();
        foreach (DragonQueenFireballProjectile ball in fireballs.ToArray())
            if (ball.IsAlive) ball.CancelFlight();
        fireballs.Clear();
        flightHud?.Hide();
        flightHud = null;
        if (resolveTurn && !quitting && attackTurns is { IsAlive: true } turns && SameAttack)
        {
            turns.OnProjectileHit();
            turns.DelayedSwitchRoutineImpact(0.5f);
        }
        if (flightCamera is not null)
        {
            if (restoreCamera && !quitting && !flightViewEnded && m_CameraBehavior.Value is { IsAlive: true } director) director.RestoreGameplayCamera(flightCamera);
            if (resolveTurn && !quitting) Destroy(flightCamera.SceneObject, 1.5f);
            else Destroy(flightCamera.SceneObject);
        }
        attackTurns = null;
        if (IsAlive && !quitting) Destroy(SceneObject);
    }
}
