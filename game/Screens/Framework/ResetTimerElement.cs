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
    [Needs] readonly ServiceRef<GameDataManager> _gameDataManager = default;
    [NoClone] Action? _doneAction;
    public Label? Timer;
    public string prefix = "";
    public string formatPhraseKey = "";
    long _timerTick;
    [NoClone] Routine? _timerCoroutine;
    bool _isInitialized;

    /// <summary>Counts down to <paramref name="timerTick"/> (100 ns ticks of the network time).</summary>
    public void InitTimer(long timerTick, Action? doneAction)
    {
        _timerTick = timerTick;
        _doneAction = doneAction;
        _isInitialized = true;
        UpdateTime(UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime).Ticks);
        StartTimerIfActive();
    }

    protected override void OnEnable() => StartTimerIfActive();

    protected override void OnDisable() => StopTimer();

    public void UpdateTime(long nowTicks)
    {
        if (Timer is null) return;
        long seconds = Math.Max(0L, (_timerTick - nowTicks) / TimeSpan.TicksPerSecond);
        string duration = OWKUtils.ConvertSecToFormat((int)Math.Min(seconds, int.MaxValue), 2, OWKUtils.MaxTimeTag.Days);
        Timer.Text = string.IsNullOrEmpty(formatPhraseKey) ? prefix + duration : LocaHelper.GetPhraseCached(formatPhraseKey, duration);
    }

    public void StartTimerIfActive()
    {
        if (!_isInitialized || !IsActiveAndEnabled) return;
        StopTimer();
        _timerCoroutine = StartRoutine(TimerStart());
    }

    public void StopTimer()
    {
        if (_timerCoroutine is not null) StopRoutine(_timerCoroutine);
        _timerCoroutine = null;
    }

    IEnumerator TimerStart()
    {
        while (true)
        {
            long now = UnbiasedTime.GetNetworkTime(_gameDataManager.Value?.unbiasedTime).Ticks;
            UpdateTime(now);
            if (now >= _timerTick) break;
            yield return new WaitForSeconds(0.5f);
        }
        _timerCoroutine = null;
        Action? done = _doneAction;
        _doneAction = null;
        done?.Invoke();
    }
}
