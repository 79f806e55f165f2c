/*
 * Forwards each camera request to the director after checking anew, through Live, that the
 * director still exists. With no live director, commands do nothing and queries answer null or
 * false, so callers need no check of their own. The intro differs: its view preparation has to run
 * in either case, so it is done here when no director can play the intro.
 */
using System.Collections;
using Bastionfray.Engine.Cameras;
using Bastionfray.Game.Core.Ports.Match;

namespace Bastionfray.Game.Battle.Presentation.Cameras;

/// <summary>The turn machine's camera requests carried out by the camera director, the match intro included.</summary>
public sealed class MatchCameras(CameraBehavior director) : IMatchCameras
{
    public void SetObserver(int team) => Live?.SetObserver(team);

    public void SetHeroTurn(int team, int hero, bool switchedHero) => Live?.SetHeroTurn(team, hero, switchedHero);

    public void ForceNextTransitionCut() => Live?.ForceNextTransitionCut();

    CameraBehavior? Live => director is { IsAlive: true } ? director : null;

    public IEnumerator PlayIntro(Action prepareView)
    {
        if (Live is not { } live)
        {
            // Runs during this call and not on the first step of the returned routine, because
            // PlayIntro itself is no iterator.
            prepareView();
            return Empty();
        }
        return MatchPresentation.PlayIntro(live, prepareView);
    }

    static IEnumerator Empty()
    {
        yield break;
    }

    public void CancelIntro() => Live?.CancelIntro();

    public Camera? MainCamera => Live?.MainCamera;

    public bool IsActive => Live is { IsActiveAndEnabled: true };

    public void PanToTemporaryGameplayCamera(VirtualCamera? camera, float seconds) => Live?.PanToTemporaryGameplayCamera(camera, seconds);

    public bool OwnsTemporaryGameplayCamera(VirtualCamera? camera) => Live?.OwnsTemporaryGameplayCamera(camera) ?? false;

    public bool TryPanFromTemporaryCameraToObserver(VirtualCamera? camera, int team, float seconds) =>
        Live?.TryPanFromTemporaryCameraToObserver(camera, team, seconds) ?? false;

    public bool TryGetObserverCameraState(int team, out CameraState state)
    {
        // Assigned first because the conditional call below sets nothing when no director is live.
        state = default;
        return Live?.TryGetObserverCameraState(team, out state) ?? false;
    }

    public VirtualCamera? HeroTurnCamera(int team, int hero) => Live?.GetHeroTurnCam(team, hero);
}
