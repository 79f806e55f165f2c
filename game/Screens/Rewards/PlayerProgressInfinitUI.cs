/*
 * Shows the trophy count as a bare number and counts it up from the previous to the current
 * victory points. PlayerProgressUI switches to this view in infinite arenas and runs
 * AnimateTrophies inside its own sequence, which also holds the screen lock. A run shows the old
 * count, optionally flies trophy icons to the target, then raises the number frame by frame while
 * telling the trophy road what has been shown. The skip request of the sequence manager speeds up
 * the icons and cuts the count short.
 */
using System.Collections;
using System.Globalization;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Timing;
using Bastionfray.Engine.Tweens;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Battle.Match.Ports;
using Bastionfray.Game.Battle.Presentation.Audio;
using Bastionfray.Game.Battle.Presentation.Cameras;
using Bastionfray.Game.Battle.Presentation.Effects;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Startup;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Progression.Rewards;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The trophy road beyond the last track arena: only the trophy count, counted up after a gain.</summary>
public sealed class PlayerProgressInfinitUI : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> _cameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> _customParticle = default;
    [Needs] readonly ServiceRef<IMatchEffects> _matchEffects = default;
    [Needs] readonly ServiceRef<IUiDirector> _uiDirector = default;

    public Label? CurrentTrophyCount;
    public RectTransform? VictoryPointsTarget;
    public float fillDelta = 10f;
    /// <summary>
    /// Filled as icons spawn; UpdateParticleSpeed drops finished tweens and rescales the rest, so
    /// it has to run each frame for a skip to reach icons already flying.
    /// </summary>
    [NoClone] readonly List<Tween> _particleSequences = [];

    [Needs] readonly ServiceRef<ProgressManager> _progress = default;
    ProgressManager? Progress => _progress.Value;

    [Needs] readonly ServiceRef<TrophyRoad> _road = default;

    [Needs] readonly ServiceRef<SequenceManager> _sequences = default;
    SequenceManager? Sequences => _sequences.Value;

    public void InitUI() => SetCount(Progress?.GetPreviousVictoryPoints() ?? 0);

    public void SetCount(int points)
    {
        if (CurrentTrophyCount is not null) CurrentTrophyCount.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    public float AnimationSpeed => AnimationSpeedOf(Sequences);

    /// <summary>How fast the trophy animations run: faster while the player skips the menu's sequence.</summary>
    public static float AnimationSpeedOf(SequenceManager? sequences) => sequences is { SkipRequested: true } s ? s.speedUpTimeScale : 1f;

    public void UpdateParticleSpeed() => PlayerProgressUI.UpdateSpeeds(_particleSequences, AnimationSpeed);

    /// <summary>
    /// Pass spawnParticles as false when the bar has already flown the icons for this gain, as
    /// PlayerProgressUI does when its fill crosses into an infinite arena.
    /// </summary>
    public IEnumerator AnimateTrophies(bool instant, bool spawnParticles)
    {
        if (Progress is not { } progress) yield break;
        int target = progress.GetVictoryPoints();
        int previous = progress.GetPreviousVictoryPoints();
        InitUI();
        if (spawnParticles && !instant && previous < target)
        {
            yield return new WaitForSecondsRealtime(0.3f);
            if (_customParticle.Value is { } particles && VictoryPointsTarget is not null)
            {
                bool arrived = false;
                IMatchEffects? effects = _matchEffects.Value;
                particles.SpawnFromScreenRandomSpreadToTarget(0, PlayerProgressUI.TrophyStartScreenPoint(_uiDirector.Value, _cameraBehavior.Value), VictoryPointsTarget, Math.Min(target - previous, 12), 1f, true, 0.6f,
                    t => PlayerProgressUI.AddSequence(_particleSequences, t, AnimationSpeed),
                    () => { arrived = true; effects?.PlayOneShot(AudioManager.SoundType.arrive_VictoryPoints); },
                    () => effects?.PlayOneShot(AudioManager.SoundType.VictoryPoints_Final));
                effects?.PlayOneShot(AudioManager.SoundType.Collect_VictoryPoints);
                // Waits for the first icon only. The timeout keeps the count from hanging if none
                // lands, and it runs on scaled time: at speed 3 the 3 seconds pass in 1.
                for (float t = 0f; !arrived && t < PlayerProgressUI.FirstParticleWaitTimeout; t += Time.UnscaledDeltaTime * AnimationSpeed)
                {
                    UpdateParticleSpeed();
                    yield return null;
                }
            }
        }
        // Keeps fractions between frames: at 10 per second and 60 frames, a step is about 0.17,
        // which an int would truncate away forever.
        double current = previous;
        while (!instant && current < target)
        {
            UpdateParticleSpeed();
            // The floor of 1 per second guarantees an end even if fillDelta is zero or negative.
            current = Sequences is { SkipRequested: true } ? target : Math.Min(target, current + Time.UnscaledDeltaTime * Math.Max(fillDelta, 1f));
            SetCount((int)current);
            _road.Value?.MarkShown((int)current);
            yield return null;
        }
        // Also covers instant runs and trophy losses, where the loop above never executes.
        SetCount(target);
        _road.Value?.MarkShown(target);
        Sequences?.ResetSkip();
    }

    public void ClickOnWidget() => OWKEventManager.TriggerEvent(EventName.OpenWorldMapUI);
}
