using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.UI.Text;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;

namespace Bastionfray.Game.Screens.Framework;

/// <summary>A label counting down to an instant of the corrected network time, refreshed every half
/// second; runs its action once when the instant is reached. Counts only while enabled.</summary>
public sealed class ResetTimerElement : Behaviour
{
    [Needs] readonly ServiceRef<GameDataManager> m_GameDataManager = default;
    [NoClone] Action? m_doneAction;
    public Label? Timer;
    public string prefix = "";
    public string formatPhraseKey = "";
    long m_timerTick;
    [NoClone] Routine? m_timerCoroutine;
    bool m_isInitialized;

    /// <summary>Counts down to <paramref name="timerTick"/> (100 ns ticks of the network time).</summary>
    public void InitTimer(long timerTick, Action? doneAction)
    {
        m_timerTick = timerTick;
        m_doneAction = doneAction;
        m_isInitialized = true;
        UpdateTime(UnbiasedTime.GetNetworkTime(m_GameDataManager.Value?.unbiasedTime).Ticks);
        StartTimerIfActive();
    }

    protected override void OnEnable() => StartTimerIfActive();

    protected override void OnDisable() => StopTimer();

    public void UpdateTime(long nowTicks)
    {
        if (Timer is null) return;
        long seconds = Math.Max(0L, (m_timerTick - nowTicks) / TimeSpan.TicksPerSecond);
        string duration = OWKUtils.ConvertSecToFormat((int)Math.Min(seconds, int.MaxValue), 2, OWKUtils.MaxTimeTag.Days);
        Timer.Text = string.IsNullOrEmpty(formatPhraseKey) ? prefix + duration : LocaHelper.GetPhraseCached(formatPhraseKey, duration);
    }

    public void StartTimerIfActive()
    {
        if (!m_isInitialized || !IsActiveAndEnabled) return;
        StopTimer();
        m_timerCoroutine = StartRoutine(TimerStart());
    }

    public void StopTimer()
    {
        if (m_timerCoroutine is not null) StopRoutine(m_timerCoroutine);
        m_timerCoroutine = null;
    }

    IEnumerator TimerStart()
    {
        while (true)
        {
            long now = UnbiasedTime.GetNetworkTime(m_GameDataManager.Value?.unbiasedTime).Ticks;
            UpdateTime(now);
            if (now >= m_timerTick) break;
            yield return new WaitForSeconds(0.5f);
        }
        m_timerCoroutine = null;
        Action? done = m_doneAction;
        m_doneAction = null;
        done?.Invoke();
    }
}
