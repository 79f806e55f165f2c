/*
 * Translates turn changes, caller-owned cameras, the castle editor and the menu into camera
 * requests. The methods here choose a camera and hand it to RequestActivate; the picture changes
 * later, when ApplyRequested takes the pending request. Castle edit acts as a lock: while
 * _isInCastleEdit is set, SetObserver, SetHeroTurn and HandleTurnChanged return at once, and
 * ReturnFromCastleEditCam lifts it. A pan also leaves a blend override, which the next applied
 * switch uses up.
 */
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

// Turn views, caller-owned cameras, the castle editor and the menu.
public sealed partial class CameraBehavior
{
    /// <summary>
    /// A call during castle edit is dropped, not queued, so the turn view has to be asked for again
    /// after the editor closes.
    /// </summary>
    public void SetObserver(int playerIndex)
    {
        if (_isInCastleEdit) return;
        _armedHeroCam = null;
        RequestActivate(GetObserverCam(ClampSide(playerIndex)));
    }

    /// <summary>The hero turn camera of a side and hero (the side's observer when it has none); with
    /// <paramref name="switchedHero"/>, two cameras at the same place get a short pull-back.</summary>
    public void SetHeroTurn(int playerIndex, int heroIndex, bool switchedHero)
    {
        if (_isInCastleEdit) return;
        int side = ClampSide(playerIndex);
        VirtualCamera? camera = GetHeroTurnCam(side, Math.Max(0, heroIndex));
        // Stays null when the side has no hero camera, even though the observer is then shown in
        // its place.
        _armedHeroCam = camera;
        // Comes before the request because RequestActivate ends a running dip that belongs to a
        // different camera.
        if (switchedHero && camera is not null) MaybeStartDip(camera);
        RequestActivate(camera ?? GetObserverCam(side));
    }

    /// <summary>
    /// Passes false for switchedHero, so a phase change by itself gives no pull-back. A phase
    /// outside both cases leaves the view as it is.
    /// </summary>
    public void HandleTurnChanged(int playerIndex, int heroIndex, TurnPhase phase)
    {
        if (_isInCastleEdit) return;
        switch (phase)
        {
            case TurnPhase.NotStarted or TurnPhase.Resolving or TurnPhase.Finished:
                SetObserver(playerIndex);
                break;
            case TurnPhase.Aiming or TurnPhase.ShotInFlight:
                SetHeroTurn(playerIndex, heroIndex, false);
                break;
        }
    }

    /// <summary>The side's observer camera as it would be chosen now (none when there is none).</summary>
    VirtualCamera? CurrentObserver(int playerIndex)
    {
        // Unlike GetObserverCam this has no fallback, so setting targets for a side without a
        // camera cannot alter the other side's observer.
        int side = ClampSide(playerIndex);
        bool ship = Turns?.IsShipActive(side) ?? false;
        return side == 0 ? (ship ? ShipObserverCamP1 : ObserverCamP1) : (ship ? ShipObserverCamP2 : ObserverCamP2);
    }

    public void SetObserverLookAt(int playerIndex, Transform? target)
    {
        if (CurrentObserver(playerIndex) is { } camera) camera.LookAt = target;
    }

    public void SetObserverFollow(int playerIndex, Transform? target)
    {
        if (CurrentObserver(playerIndex) is { } camera) camera.Follow = target;
    }

    /// <summary>
    /// The two targets treat null differently: a null lookAt clears the observer's LookAt, while a
    /// null follow keeps the Follow it has.
    /// </summary>
    public void SetObserverTargets(int playerIndex, Transform? lookAt, Transform? follow, bool activateObserver)
    {
        SetObserverLookAt(playerIndex, lookAt);
        if (follow is not null) SetObserverFollow(playerIndex, follow);
        if (activateObserver) SetObserver(playerIndex);
    }

    // ---- caller-owned cameras ----------------------------------------------------------------

    public void ActivateTemporaryGameplayCamera(VirtualCamera? camera) => RequestActivate(camera);

    public void PanToTemporaryGameplayCamera(VirtualCamera? camera, float seconds)
    {
        if (camera is null) return;
        RequestActivate(camera);
        // The override belongs to the next applied switch, not to this camera: if a later request
        // wins the frame, that one gets this blend. Negative seconds become 0.
        _pendingBlendOverride = CameraBlendDefinition.EaseInOut(MathF.Max(0f, seconds));
    }

    /// <summary>
    /// A pending request outranks the live camera. With A live and B pending, B is owned and A no
    /// longer is.
    /// </summary>
    public bool OwnsTemporaryGameplayCamera(VirtualCamera? camera) =>
        camera is not null && (ReferenceEquals(_requested, camera) || (_requested is null && ReferenceEquals(_current, camera)));

    public bool TryPanFromTemporaryCameraToObserver(VirtualCamera? camera, int teamIndex, float seconds)
    {
        if (!OwnsTemporaryGameplayCamera(camera)) return false;
        _pendingBlendOverride = CameraBlendDefinition.EaseInOut(MathF.Max(0f, seconds));
        SetObserver(teamIndex);
        return true;
    }

    public bool TryGetObserverCameraState(int teamIndex, out CameraState state)
    {
        if (CurrentObserver(teamIndex) is { } camera)
        {
            state = camera.State;
            return true;
        }
        state = default;
        return false;
    }

    /// <summary>Back to the turn's own view, unless <paramref name="temporaryCamera"/> is given and
    /// is neither live nor pending any more.</summary>
    public void RestoreGameplayCamera(VirtualCamera? temporaryCamera)
    {
        if (temporaryCamera is not null && !ReferenceEquals(temporaryCamera, _current) && !ReferenceEquals(temporaryCamera, _requested)) return;
        // Outside a match there is no phase or team to read, so the fallback observer is
        // requested.
        if (Turns is not { } turns)
        {
            RequestActivate(GetAnyObserverFallback());
            return;
        }
        if (turns.CurrentPhase is TurnPhase.Aiming or TurnPhase.ShotInFlight)
            SetHeroTurn(turns.CurrentTeamIndex, Math.Max(0, turns.CurrentHeroIndex), false);
        else SetObserver(turns.CurrentTeamIndex);
    }

    // ---- castle editor and menu --------------------------------------------------------------

    public void SwitchToCastleEditCam(int layer, Transform? lookAt, Transform? follow)
    {
        // The layer is an index into CastleEditCam: with three cameras 0 to 2 are valid, and 3
        // only logs, leaving view and edit state alone.
        if (layer < 0 || layer >= CastleEditCam.Count)
        {
            Log.Warning("No layer Cam defined");
            return;
        }
        EnterCastleEdit(CastleEditCam[layer], lookAt, follow);
    }

    public void SwitchToCastleEditOverviewCam(Transform? lookAt, Transform? follow) => EnterCastleEdit(CastleEditCamOverview, lookAt, follow);

    void EnterCastleEdit(VirtualCamera? camera, Transform? lookAt, Transform? follow)
    {
        if (camera is null)
        {
            Log.Warning("[CameraBehavior] Castle edit camera is not assigned.");
            return;
        }
        // Saved on the first entry only. Moving from layer to layer inside the editor must not
        // overwrite the camera to return to.
        if (!_isInCastleEdit)
        {
            _preCastleEditCam = _current;
            _isInCastleEdit = true;
        }
        if (lookAt is not null) camera.LookAt = lookAt;
        if (follow is not null) camera.Follow = follow;
        RequestActivate(camera);
    }

    public void ReturnFromCastleEditCam()
    {
        if (!_isInCastleEdit) return;
        // Copied before the fields are cleared; it is null when no camera was live on entry, and
        // then the fallback observer is used.
        VirtualCamera? back = _preCastleEditCam;
        _isInCastleEdit = false;
        _preCastleEditCam = null;
        RequestActivate(back ?? GetAnyObserverFallback());
    }

    public void SetToMenuCam()
    {
        // Leaves edit mode first. Its return request is then replaced by the menu camera's, unless
        // ManueCam is null, in which case the return request stands.
        ReturnFromCastleEditCam();
        RequestActivate(ManueCam);
    }

    public void SetToMenuRotationCam()
    {
        if (MenueRotationCam is null)
        {
            Log.Warning("[CameraBehavior] Menu rotation camera is not assigned.");
            return;
        }
        // Set only after the null check, so a missing camera does not leave a cut waiting for some
        // unrelated switch.
        ForceNextTransitionCut();
        RequestActivate(MenueRotationCam);
    }
}
