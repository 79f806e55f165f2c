/*
 * Runs the dragon's attack as a state machine advanced by Tick: Approach, Orbit, an optional
 * FinalAim while shots remain, Slowdown after the last shot, Exit, then Finished. During Orbit and
 * FinalAim, UpdateFiring turns the player's drag or the computer's plan into _yaw and _pitch,
 * UpdateFlightCamera turns those into _aimDirection, and Fire shoots along it. Balls stay in
 * _fireballs so that Exit can wait for them. CompleteAttack ends the attack from any phase and
 * hands the turn back; it may be called repeatedly.
 */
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
    IShotHud? ShotHud => _shotHud.Value;

    /// <summary>One frame of the flight.</summary>
    public void Tick(float dt)
    {
        if (_completed || _approach is null) return;
        // Losing the attack, the shooter or the castle ends the flight at once, whatever the
        // phase.
        if (!SameAttack || _shooter is not { IsAlive: true, m_isAlive: true } || _targetCastle is not { IsAlive: true })
        {
            CompleteAttack(true, true);
            return;
        }
        if (_attackTurns is { IsTurnPaused: true })
        {
            // A pause drops the drag and restores the aim from before it. Returning here also
            // stops all phase clocks.
            EndFlightAim(true, true);
            return;
        }
        _elapsed += dt;
        // The overall limit cuts short Approach, Orbit and the computer's FinalAim; a player in
        // FinalAim is bound only by FinalAimDuration. BeginExit changes the phase before the
        // switch, so Exit already counts this frame.
        if (_elapsed >= maximumFlightSeconds && (CurrentFlightPhase is FlightPhase.Approach or FlightPhase.Orbit || CurrentFlightPhase == FlightPhase.FinalAim && _isAI))
            BeginExit();
        switch (CurrentFlightPhase)
        {
            case FlightPhase.Approach:
                _approach.Advance(dt);
                Place(_approach.Position, _approach.Direction);
                if (_approach.IsComplete) BeginOrbit();
                break;
            case FlightPhase.Orbit:
                _distance = MathF.Min(_orbit!.Length, _distance + dt * orbitSpeed);
                Place(_orbit.Position(_distance), _orbit.Direction(_distance));
                _orbitElapsed += dt;
                UpdateFlightCamera();
                UpdateFiring(dt);
                // The phase is checked again because UpdateFiring may have fired the last shot and
                // moved on to Slowdown or Exit.
                if (CurrentFlightPhase == FlightPhase.Orbit && _distance >= _orbit.Length)
                {
                    if (_shotsRemaining > 0 && FinalAimDuration > 0f)
                    {
                        _finalAimElapsed = 0f;
                        CurrentFlightPhase = FlightPhase.FinalAim;
                    }
                    else BeginExit();
                }
                break;
            case FlightPhase.FinalAim:
                _finalAimElapsed += dt;
                // Keeps running although the dragon has stopped, because the computer's shot times
                // are measured on this clock.
                _orbitElapsed += dt;
                if (_finalAimElapsed >= FinalAimDuration) BeginExit();
                else
                {
                    UpdateFlightCamera();
                    UpdateFiring(dt);
                }
                break;
            case FlightPhase.Slowdown:
                float s = _activeBallPrefab?.FlightSlowdownSeconds ?? 0f;
                float t0 = _slowdownElapsed, t1 = MathF.Min(s, t0 + dt);
                _slowdownElapsed = t1;
                if (s > 0f)
                {
                    // Exact distance for a speed that falls evenly to 0 over s, so the frame rate
                    // does not change the stopping point. With start speed 10 and s = 2, the first
                    // second adds 10 * (1 - 1/4) = 7.5 and the next 10 * (1 - 3/4) = 2.5, in all
                    // 10.
                    _distance = MathF.Min(_orbit!.Length, _distance + _slowdownStartSpeed * (t1 - t0) * (1f - (t0 + t1) / (2f * s)));
                    Place(_orbit.Position(_distance), _orbit.Direction(_distance));
                    UpdateFlightCamera();
                }
                if (t1 >= s) BeginExit();
                break;
            case FlightPhase.Exit:
                _exitElapsed += dt;
                // Exit lasts at least exitSeconds, then waits for the balls still in flight, but
                // no longer than fireballResolveTimeout.
                if (_exitElapsed >= exitSeconds && (_fireballs.Count == 0 || _exitElapsed >= fireballResolveTimeout)) CompleteAttack(true, true);
                break;
        }
        RenderHud();
    }

    void Place(Vector3 position, Vector3 heading)
    {
        Transform.Position = position;
        // A near-zero heading has no direction to look along, so the last rotation is kept.
        if (heading.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(heading, Vector3.UnitY);
    }

    void RenderHud()
    {
        if (_flightHud is null || _orbit is null) return;
        float duration = FinalAimDuration;
        if (CurrentFlightPhase is FlightPhase.Orbit or FlightPhase.Slowdown)
            _flightHud.Render(1f - _distance / _orbit.Length, false, _element, _shotsRemaining, duration - _finalAimElapsed);
        else if (CurrentFlightPhase == FlightPhase.FinalAim)
            _flightHud.Render(1f - _finalAimElapsed / duration, true, _element, _shotsRemaining, duration - _finalAimElapsed);
    }

    void BeginOrbit()
    {
        _distance = 0f;
        CurrentFlightPhase = FlightPhase.Orbit;
        _pointerHeld = false;
        var cameraObject = new SceneObject(CameraName);
        _flightCamera = cameraObject.AddComponent<VirtualCamera>();
        LensSettings lens = _flightCamera.Lens;
        lens.FieldOfView = fieldOfView;
        lens.NearClipPlane = 0.1f;
        lens.FarClipPlane = 500f;
        _flightCamera.Lens = lens;
        UpdateFlightCamera();
        _cameraBehavior.Value?.ActivateTemporaryGameplayCamera(_flightCamera);
        ShowAimLine(!_isAI);
        // The computer flies with the same camera, since its aim and shots start there, but gets
        // no flight HUD.
        if (_isAI) return;
        _flightHud = _dragonFlightHud.Value;
        _flightHud?.Show(_element, _shotsRemaining);
    }

    void UpdateFlightCamera()
    {
        if (_flightCamera is null) return;
        Vector3 dragon = Transform.Position;
        Vector3 toCentre = DragonFlightPath.NormalizeOrZero(_castleCenter - dragon);
        Vector3 position = dragon + Vector3.UnitY * cameraHeight + toCentre * cameraInwardOffset;
        Vector3 look = _castleCenter - position;
        Quaternion baseRotation = look.LengthSquared() > 1e-8f ? Quat.LookRotation(look, Vector3.UnitY) : Quaternion.Identity;
        // Read from right to left: pitch turns about the view's own X axis, the base rotation
        // faces the castle centre, and yaw turns about the world's up axis. With both angles at 0
        // the view looks straight at the centre, and the aim follows it as the dragon circles.
        Quaternion aim = Quat.AngleAxis(_yaw, Vector3.UnitY) * baseRotation * Quat.AngleAxis(_pitch, Vector3.UnitX);
        _aimDirection = Vector3.Transform(Vector3.UnitZ, aim);
        _flightCamera.ForceCameraPosition(position, Quat.LookRotation(_aimDirection, Vector3.UnitY));
        _flightCamera.Transform.Position = position;
        _flightCamera.Transform.Rotation = Quat.LookRotation(_aimDirection, Vector3.UnitY);
    }

    void UpdateFiring(float dt)
    {
        if (_shotsRemaining <= 0) return;
        if (_isAI)
        {
            UpdateAIFiring();
            return;
        }
        if (_inputHandler.Value is not { } input)
        {
            EndFlightAim(true, true);
            return;
        }
        bool blocked = input.IsUIInputBlockedPopup;
        // While a popup blocks input all three are false, so a drag in progress falls through to
        // the cancel at the end.
        bool down = !blocked && input.isDown, held = !blocked && input.isPressed, released = input.isUp && !blocked;
        Vector3 screen = input.InputScreenPos;
        var pointer = new Vector2(screen.X, screen.Y);
        // A press that starts over the UI never begins a drag, and its later release therefore
        // fires nothing.
        if (down && !input.InputStatedOverUI)
        {
            _pointerHeld = true;
            _previousPointer = pointer;
            _dragTravelX = 0f;
            // Remembered so that a cancelled drag can put the aim back.
            _aimStartYaw = _yaw;
            _aimStartPitch = _pitch;
            ShotHud?.SetShootState(true);
        }
        if (!_pointerHeld) return;
        if (down || held || released) ApplyDrag(pointer, held, dt);
        if (released)
        {
            bool cancelled = ShotHud?.CheckCanceled() ?? false;
            // The drag is closed before Fire: the last shot starts the slowdown, which cancels any
            // open drag and would swing the view back.
            EndFlightAim(cancelled, true);
            if (!cancelled) Fire();
            return;
        }
        if (down || held) return;
        EndFlightAim(true, true);
    }

    void ApplyDrag(Vector2 pointer, bool held, float dt)
    {
        Vector2 delta = pointer - _previousPointer;
        CannonShooter? rig = _shooter?.CannonRig;
        // Without a cannon rig, 100 pixels to the right give 2 degrees of yaw and 100 upward in
        // screen Y give -1.6 of pitch, before the multipliers.
        Vector2 aim = rig?.GetDragAimDelta(delta.X, delta.Y) ?? new Vector2(delta.X * 0.02f, -delta.Y * 0.016f);
        _previousPointer = pointer;
        _dragTravelX += delta.X;
        // Holding far enough to one side keeps turning the view without pointer movement. With
        // autoScrollScreenPercent 0.5 and a screen 1920 wide, it starts at a net travel of 480
        // pixels; moving back reduces that travel.
        if (held && rig is { autoScrollEnabled: true } && MathF.Abs(_dragTravelX) >= rig.autoScrollScreenPercent * Screen.Width * 0.5f)
            aim.X += rig.autoScrollStrength * dt * MathF.Sign(_dragTravelX);
        _yaw = Math.Clamp(_yaw + aim.X * horizontalAimMultiplier, -maxAimYaw, maxAimYaw);
        _pitch = Math.Clamp(_pitch + aim.Y * verticalAimMultiplier, -maxAimPitch, maxAimPitch);
        UpdateFlightCamera();
    }

    void EndFlightAim(bool cancelled, bool updateCamera)
    {
        // Does nothing without an open drag, so each phase change can call it freely.
        if (!_pointerHeld) return;
        _pointerHeld = false;
        ShotHud?.SetShootState(false);
        if (!cancelled) return;
        _yaw = _aimStartYaw;
        _pitch = _aimStartPitch;
        if (updateCamera) UpdateFlightCamera();
    }

    void UpdateAIFiring()
    {
        if (_aiShotIndex >= _aiShotTimes.Length || _flightCamera is null) return;
        int i = _aiShotIndex;
        // A planned shot is delayed when the interval since the previous one has not passed yet.
        float shotTime = MathF.Max(_nextFireTime, _aiShotTimes[i]);
        // Share of the time between the last shot and this one, used to sweep the aim along its
        // plan. Equal times would divide by zero and count as 0.
        float progress = _aiAimStartedAt == shotTime ? 0f : Math.Clamp((_orbitElapsed - _aiAimStartedAt) / (shotTime - _aiAimStartedAt), 0f, 1f);
        _aiAimPoint = i < _aiAimPlans.Length ? _aiAimPlans[i].Evaluate(_aiAimFrom, progress) : _castleCenter;
        Vector3 cameraPosition = _flightCamera.Transform.Position;
        Vector3 toAim = _aiAimPoint - cameraPosition;
        if (toAim.LengthSquared() > 1e-4f)
        {
            Vector3 look = _castleCenter - cameraPosition;
            Quaternion frame = look.LengthSquared() > 1e-8f ? Quat.LookRotation(look, Vector3.UnitY) : Quaternion.Identity;
            // Expressed in the frame that faces the castle centre, the same base
            // UpdateFlightCamera uses. Equal local X and Z give a yaw of 45 degrees, and a point
            // above the centre line gives a negative pitch.
            Vector3 local = Vector3.Transform(Vector3.Normalize(toAim), Quaternion.Inverse(frame));
            _yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * 180f / MathF.PI, -maxAimYaw, maxAimYaw);
            _pitch = Math.Clamp(-MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * 180f / MathF.PI, -maxAimPitch, maxAimPitch);
            UpdateFlightCamera();
        }
        if (_orbitElapsed < shotTime) return;
        _aiAimStartedAt = _orbitElapsed;
        _aiShotIndex++;
        // The next sweep starts from where this one ended.
        _aiAimFrom = _aiAimPoint;
        // Shots are at least 1 s apart: after one at 3 with intervals of 0.4 and 0.6, the next
        // cannot come before 4.
        _nextFireTime = _orbitElapsed + MathF.Max(1f, MathF.Max(aiMinShotInterval, fireInterval));
        Fire();
    }

    /// <summary>Fires one ball along the aim at the first surface that is not a projectile.</summary>
    public void Fire()
    {
        if (_shotsRemaining <= 0 || CurrentFlightPhase is not (FlightPhase.Orbit or FlightPhase.FinalAim) || _activeBallPrefab is null) return;
        Vector3 from = _flightCamera?.Transform.Position ?? Transform.Position;
        int count = Physics.RaycastNonAlloc(from, _aimDirection, _aimHits, aimRange, damageMask, QTI);
        // Used when the ray meets nothing: the ball heads for the point at full range.
        Vector3 target = from + _aimDirection * aimRange;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            RaycastHit hit = _aimHits[i];
            // Keeps the closest hit instead of relying on the order of the results, and skips
            // projectiles so that balls in flight do not catch the aim.
            if (hit.Collider is null || hit.Collider.GetComponentInParent<ProjectileImpact>() is not null || hit.Distance >= nearest) continue;
            nearest = hit.Distance;
            target = hit.Point;
        }
        Vector3 spawn = mouth?.Position ?? from + _aimDirection * 0.8f;
        // The ray starts at the camera but the ball at the mouth, so its direction is recomputed
        // toward the target to land where the view points.
        Vector3 d = target - spawn;
        Vector3 direction = d.LengthSquared() < 1e-4f ? _aimDirection : Vector3.Normalize(d);
        SceneObject created = SceneObject.Instantiate(_activeBallPrefab.SceneObject, spawn, Quat.LookRotation(direction, Vector3.UnitY));
        created.SetActive(true);
        if (created.GetComponent<DragonQueenFireballProjectile>() is { } ball)
        {
            // Registered first, so the dragon already knows the ball when it starts moving.
            RegisterFireball(ball);
            ball.Initialize(this, direction * fireballSpeed);
        }
        _shotsRemaining--;
        Effects?.PlayOneShot(_activeBallPrefab.ShotSound);
        if (_shotsRemaining <= 0) BeginSlowdown();
    }

    /// <summary>The player's aim line: a ball flies straight from the mouth at the view's centre.</summary>
    void ShowAimLine(bool on)
    {
        if (GetComponent<TrajectoryPreview>() is not { } preview) return;
        if (on && _activeBallPrefab is not null)
        {
            preview.cam = _cameraBehavior.Value?.MainCamera;
            preview.hitMask = damageMask;
            // Zero gravity makes the preview a straight line, like the ball's own path.
            preview.currentAmmo ??= new ProjectileDefinition { name = "DragonBallAim", gravityScale = 0f };
            preview.currentAmmo.muzzleVelocity = fireballSpeed;
        }
        preview.enableLine = on;
    }

    void BeginSlowdown()
    {
        ShowAimLine(false);
        // Must be read before the phase changes. After FinalAim the dragon already hangs at the
        // end of its orbit, so it has no speed left to lose.
        _slowdownStartSpeed = CurrentFlightPhase == FlightPhase.Orbit ? orbitSpeed : 0f;
        _slowdownElapsed = 0f;
        EndFlightAim(true, true);
        CurrentFlightPhase = FlightPhase.Slowdown;
        if ((_activeBallPrefab?.FlightSlowdownSeconds ?? 0f) <= 0f) BeginExit();
    }

    void BeginExit()
    {
        EndFlightAim(true, true);
        ShowAimLine(false);
        CurrentFlightPhase = FlightPhase.Exit;
        _exitElapsed = 0f;
        _flightHud?.Hide();
        HideSmoke();
        if (_flightCamera is null || _cameraBehavior.Value is not { IsAlive: true } director) return;
        // Cuts to the observer view instead of blending, and the flag below then tells
        // CompleteAttack that the gameplay camera needs no restoring.
        director.ForceNextTransitionCut();
        director.SetObserver(sourceTeamIndex);
        _flightViewEnded = true;
    }

    void HideSmoke()
    {
        // Smoke goes only once the turn has no shots left, and only once per dragon.
        if (_smokeHidden || !SameAttack || _attackTurns is not { ShotsRemaining: <= 0 } turns) return;
        _smokeHidden = true;
        // The turn manager runs the routine, because the dragon's own object is destroyed when the
        // attack completes.
        if (_targetCastle?.SmokeUltimateSpawn?.GetComponentInChildren<SmokeCloud>(true) is { } cloud) turns.StartRoutine(cloud.Hide());
    }

    /// <summary>Ends the attack once: the balls go, and when resolving the dragon reports its hit and holds 0.5 s.</summary>
    public void CompleteAttack(bool resolveTurn, bool restoreCamera)
    {
        if (_completed) return;
        // Set first, so a call that comes back in during the cleanup returns at once.
        _completed = true;
        if (_attackTurns is not null) _attackTurns.OnTurnChanged -= HandleTurnChanged;
        EndFlightAim(true, false);
        ShowAimLine(false);
        CurrentFlightPhase = FlightPhase.Finished;
        // Has to run before _attackTurns is cleared below, since HideSmoke reads it.
        if (resolveTurn && !_quitting) HideSmoke();
        foreach (DragonQueenFireballProjectile ball in _fireballs.ToArray())
            if (ball.IsAlive) ball.CancelFlight();
        _fireballs.Clear();
        _flightHud?.Hide();
        _flightHud = null;
        if (resolveTurn && !_quitting && _attackTurns is { IsAlive: true } turns && SameAttack)
        {
            turns.OnProjectileHit();
            turns.DelayedSwitchRoutineImpact(0.5f);
        }
        if (_flightCamera is not null)
        {
            if (restoreCamera && !_quitting && !_flightViewEnded && _cameraBehavior.Value is { IsAlive: true } director) director.RestoreGameplayCamera(_flightCamera);
            // When the turn is resolved the camera object stays for another 1.5 s; otherwise it
            // goes immediately.
            if (resolveTurn && !_quitting) Destroy(_flightCamera.SceneObject, 1.5f);
            else Destroy(_flightCamera.SceneObject);
        }
        _attackTurns = null;
        if (IsAlive && !_quitting) Destroy(SceneObject);
    }
}
