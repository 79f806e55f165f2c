/*
 * Passes the turn machine's camera calls on to the director while it is alive and drops them
 * otherwise. PlayIntro is a coroutine that holds the intro camera until IntroSeconds have passed
 * or CancelIntro sets the flag it checks each frame.
 */
using System.Collections;
using Bastionfray.Engine;

namespace Bastionfray.Game;

/// <summary>The turn machine's camera requests carried out by the camera director; a short look
/// from the intro camera stands for the match intro.</summary>
public sealed class MatchCameras(CameraBehavior director) : IMatchCameras
{
    public float IntroSeconds = 2.5f;
    bool m_IntroCancelled;

    public void SetObserver(int team) => Live?.SetObserver(team);

    public void SetHeroTurn(int team, int hero, bool switchedHero) => Live?.SetHeroTurn(team, hero, switchedHero);

    public void ForceNextTransitionCut() => Live?.ForceNextTransitionCut();

    CameraBehavior? Live => director is { IsAlive: true } ? director : null;

    public IEnumerator PlayIntro(Action prepareView)
    {
        // Cleared at the start, so a cancel left from earlier does not cut this intro short.
        m_IntroCancelled = false;
        if (Live is { IntroCam: { } intro } live)
        {
            live.ForceNextTransitionCut();
            live.ActivateTemporaryGameplayCamera(intro);
            float elapsed = 0f;
            while (elapsed < IntroSeconds && !m_IntroCancelled)
            {
                yield return null;
                elapsed += Time.DeltaTime;
            }
        }
        // Also reached when the intro is cancelled or skipped for lack of a live director or intro
        // camera.
        prepareView();
    }

    public void CancelIntro() => m_IntroCancelled = true;
}
