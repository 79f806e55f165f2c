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
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup.Services;
using Bastionfray.Game.Screens.Menu.Sequences;

namespace Bastionfray.Game.Screens.Rewards;

/// <summary>The trophy road beyond the last track arena: only the trophy count, counted up after a gain.</summary>
public sealed class PlayerProgressInfinitUI : Behaviour
{
    [Needs] readonly ServiceRef<CameraBehavior> m_CameraBehavior = default;
    [Needs] readonly ServiceRef<CustomParticle> m_CustomParticle = default;
    [Needs] readonly ServiceRef<IMatchEffects> m_MatchEffects = default;
    [Needs] readonly ServiceRef<IUiDirector> m_UiDirector = default;

    public Label? CurrentTrophyCount;
    public RectTransform? VictoryPointsTarget;
    public float fillDelta = 10f;
    [NoClone] readonly List<Tween> particleSequences = [];

    [Needs] readonly ServiceRef<ProgressManager> m_progress = default;
    ProgressManager? Progress => m_progress.Value;

    [Needs] readonly ServiceRef<SequenceManager> m_sequences = default;
    SequenceManager? Sequences => m_sequences.Value;

    public void InitUI() => SetCount(Progress?.GetPreviousVictoryPoints() ?? 0);

    public void SetCount(int points)
    {
        if (CurrentTrophyCount is not null) CurrentTrophyCount.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    public float AnimationSpeed => AnimationSpeedOf(Sequences);

    /// <summary>How fast the trophy animations run: faster while the player skips the menu's sequence.</summary>
    public static float AnimationSpeedOf(SequenceManager? sequences) => sequences is { SkipRequested: true } s ? s.speedUpTimeScale : 1f;

    public void UpdateParticleSpeed() => PlayerProgressUI.UpdateSpeeds(particleSequences, AnimationSpeed);

    public IEnumerator AnimateTrophies(bool instant, bool spawnParticles)
    {
        if (Progress is not { } progress) yield break;
        int target = progress.GetVictoryPoints();
        int previous = progress.GetPreviousVictoryPoints();
        InitUI();
        if (spawnParticles && !instant && previous < target)
        {
            yield return new WaitForSecondsRealtime(0.3f);
            if (m_CustomParticle.Value is { } particles && VictoryPointsTarget is not null)
            {
                bool arrived = false;
                IMatchEffects? effects = m_MatchEffects.Value;
                particles.SpawnFromScreenRandomSpreadToTarget(0, PlayerProgressUI.TrophyStartScreenPoint(m_UiDirector.Value, m_CameraBehavior.Value), VictoryPointsTarget, Math.Min(target - previous, 12), 1f, true, 0.6f,
                    t => PlayerProgressUI.AddSequence(particleSequences, t, AnimationSpeed),
                    () => { arrived = true; effects?.PlayOneShot(AudioManager.SoundType.arrive_VictoryPoints); },
                    () => effects?.PlayOneShot(AudioManager.SoundType.VictoryPoints_Final));
                effects?.PlayOneShot(AudioManager.SoundType.Collect_VictoryPoints);
                for (float t = 0f; !arrived && t < PlayerProgressUI.FirstParticleWaitTimeout; t += Time.UnscaledDeltaTime * AnimationSpeed)
                {
                    UpdateParticleSpeed();
                    yield return null;
                }
            }
        }
        double current = previous;
        while (!instant && current < target)
        {
            UpdateParticleSpeed();
            current = Sequences is { SkipRequested: true } ? target : Math.Min(target, current + Time.UnscaledDeltaTime * Math.Max(fillDelta, 1f));
            SetCount((int)current);
            progress.SetPreviousVictoryPoints((int)current);
            yield return null;
        }
        SetCount(target);
        progress.SetPreviousVictoryPoints(target);
        Sequences?.ResetSkip();
    }

    public void ClickOnWidget() => OWKEventManager.TriggerEvent(EventName.OpenWorldMapUI);
}
