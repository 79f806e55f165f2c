using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Input;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Presentation.Pacing;

/// <summary>
/// Slows the whole game for a short moment of real time (a cell collapsing, a hero dying): the time
/// scale drops and the physics step shrinks by the same factor, then both come back. A developer key
/// toggles a lasting slow motion, during which timed requests are ignored; it is read only in a run
/// that turned the developer keys on.
/// </summary>
public sealed class SlomoManager : Singleton<SlomoManager>
{
    public float defaultFixedDeltaTime = 0.02f;
    public bool triggerSlomoOnFullCollapse = true;
    public float collapseSlomoScale = 0.2f;
    public float collapseSlomoDuration = 1f;
    public float heroSlomoScale = 0.4f;
    public float heroSlomoDuration = 0.7f;
    public bool enableDebugInput = true;
    public Key toggleSlomoKey = Key.Alpha1;
    public float debugSlomoScale = 0.2f;

    [NoClone] Routine? _slomoRoutine;
    [NoClone] bool _debugSlomoLocked;

    public bool IsDebugSlomoActive => _debugSlomoLocked;

    /// <summary>True while a timed slow motion runs.</summary>
    public bool IsSlomoActive => _slomoRoutine is { IsDone: false };

    protected override void OnAwake()
    {
        if (defaultFixedDeltaTime <= 0f) defaultFixedDeltaTime = Time.FixedDeltaTime;
    }

    public void PlaySlomo(float targetTimeScale, float realDuration)
    {
        if (_debugSlomoLocked) return;
        StopSlomoRoutine();
        _slomoRoutine = StartRoutine(SlomoRoutine(Math.Clamp(targetTimeScale, 0.01f, 1f), MathF.Max(0f, realDuration)));
    }

    public void PlaySmallImpactSlomo() => PlaySlomo(0.2f, 0.12f);

    public void PlayHeroSlomo() => PlaySlomo(heroSlomoScale, heroSlomoDuration);

    public void PlayCollapseSlomo()
    {
        if (triggerSlomoOnFullCollapse) PlaySlomo(collapseSlomoScale, collapseSlomoDuration);
    }

    public void RestoreTimeScale()
    {
        if (!_debugSlomoLocked) ForceRestoreTimeScale();
    }

    IEnumerator SlomoRoutine(float scale, float duration)
    {
        Apply(scale);
        yield return new WaitForSecondsRealtime(duration);
        _slomoRoutine = null;
        if (!_debugSlomoLocked) ForceRestoreTimeScale();
    }

    void ForceRestoreTimeScale()
    {
        StopSlomoRoutine();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = defaultFixedDeltaTime;
    }

    void Apply(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = defaultFixedDeltaTime * scale;
    }

    void StopSlomoRoutine()
    {
        Routine? running = _slomoRoutine;
        _slomoRoutine = null;
        running?.Stop();
    }

    protected override void Update()
    {
        if (!enableDebugInput || !Input.GetDeveloperKeyDown(toggleSlomoKey)) return;
        if (_debugSlomoLocked) StopDebugSlomo();
        else StartDebugSlomo();
    }

    void StartDebugSlomo()
    {
        StopSlomoRoutine();
        _debugSlomoLocked = true;
        float scale = Math.Clamp(debugSlomoScale, 0.01f, 1f);
        Apply(scale);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Debug Slomo started. Scale: {0}", scale));
    }

    void StopDebugSlomo()
    {
        _debugSlomoLocked = false;
        ForceRestoreTimeScale();
        Log.Info("Debug Slomo stopped.");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsDuplicate) return;
        _debugSlomoLocked = false;
        ForceRestoreTimeScale();
    }
}
