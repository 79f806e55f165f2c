using System.Collections;
using Bastionfray.Engine.Cameras;

namespace Bastionfray.Game.Core.Ports.Match;

/// <summary>What the turn machine asks of the camera director.</summary>
public interface IMatchCameras
{
    void SetObserver(int team);

    void SetHeroTurn(int team, int hero, bool switchedHero);

    /// <summary>The next camera change is a hard cut.</summary>
    void ForceNextTransitionCut() { }

    /// <summary>Plays the match intro; runs <paramref name="prepareView"/> once when it cuts to the
    /// gameplay view. Without an intro the action runs at once.</summary>
    IEnumerator PlayIntro(Action prepareView)
    {
        prepareView();
        yield break;
    }

    void CancelIntro() { }

    /// <summary>The director's main camera; null without a director.</summary>
    Camera? MainCamera => null;

    /// <summary>The director exists and runs.</summary>
    bool IsActive => false;

    /// <summary>Blends to a caller-owned camera over <paramref name="seconds"/>.</summary>
    void PanToTemporaryGameplayCamera(VirtualCamera? camera, float seconds) { }

    /// <summary>The caller's camera is live or about to be.</summary>
    bool OwnsTemporaryGameplayCamera(VirtualCamera? camera) => false;

    bool TryPanFromTemporaryCameraToObserver(VirtualCamera? camera, int team, float seconds) => false;

    bool TryGetObserverCameraState(int team, out CameraState state)
    {
        state = default;
        return false;
    }

    /// <summary>The camera a hero aims through on its turn; its cannon zooms it.</summary>
    VirtualCamera? HeroTurnCamera(int team, int hero) => null;
}
