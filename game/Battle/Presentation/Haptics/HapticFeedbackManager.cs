using System.Collections;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Battle.Match.Setup;
using Bastionfray.Game.Core.Ports.Options;

namespace Bastionfray.Game.Battle.Presentation.Haptics;

/// <summary>
/// Makes the phone vibrate for game events: short pulses of three strengths, pulses of any length
/// and strength, and the small chip, medium crack and huge explosion patterns. Single pulses are
/// spaced by a shared cooldown and everything obeys the player's vibration option. The motor is the
/// device's vibrator (on the desktop a stand-in that records). One per world: the behaviours that
/// vibrate declare it as world state and pass the player's options as they declare them.
/// </summary>
public sealed class HapticFeedbackManager
{
    const float HapticCooldown = 0.05f;

    IVibrator? _vibrator;
    bool _initialized;
    float _lastHapticTime = float.NegativeInfinity;

    public void InitializeFeedbackManager()
    {
        if (_initialized) return;
        try
        {
            IVibrator device = Devices.Vibrator;
            _vibrator = device.HasVibrator ? device : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            _vibrator = null;
            Log.Warning("Failed to initialize Android haptics: " + e.Message);
        }
        _initialized = true;
    }

    static bool VibrationOption(ServiceRef<IGameOptions> options) => options.Value?.VibrationSetting ?? true;

    bool CanPlay(ServiceRef<IGameOptions> options)
    {
        if (!VibrationOption(options)) return false;
        if (Time.GameTime - _lastHapticTime < HapticCooldown) return false;
        _lastHapticTime = Time.GameTime;
        return true;
    }

    static bool CanPlaySequenceStep(ServiceRef<IGameOptions> options) => VibrationOption(options);

    /// <summary>Duration in milliseconds and amplitude of the short pulse of a strength type.</summary>
    public static (long Ms, int Amplitude) Pulse(int type) => type switch
    {
        0 => (30, 80),
        1 => (40, 140),
        _ => (60, 200),
    };

    /// <summary>Duration and amplitude of a pulse of <paramref name="seconds"/> at <paramref name="strength01"/>.</summary>
    public static (long Ms, int Amplitude) Pulse(float seconds, float strength01) =>
        ((long)(seconds * 1000f), (int)Math.Round(60f + 195f * Math.Clamp(strength01, 0f, 1f), MidpointRounding.ToEven));

    public void TriggerVibration(ServiceRef<IGameOptions> options, int type, bool useWaveform = false)
    {
        if (CanPlay(options)) TriggerVibrationSequence(options, type, useWaveform);
    }

    public void TriggerVibrationLong(ServiceRef<IGameOptions> options, float durationSeconds, float strength01, bool useWaveform = false)
    {
        if (CanPlay(options)) TriggerVibrationLongSequence(options, durationSeconds, strength01, useWaveform);
    }

    void TriggerVibrationSequence(ServiceRef<IGameOptions> options, int type, bool useWaveform)
    {
        if (!CanPlaySequenceStep(options)) return;
        Send(Pulse(type), useWaveform);
    }

    void TriggerVibrationLongSequence(ServiceRef<IGameOptions> options, float duration, float strength01, bool useWaveform)
    {
        if (!CanPlaySequenceStep(options)) return;
        Send(Pulse(duration, strength01), useWaveform);
    }

    void Send((long Ms, int Amplitude) pulse, bool useWaveform)
    {
        if (useWaveform) TriggerAndroidHapticFeedbackWaveform([0, pulse.Ms], [pulse.Amplitude, pulse.Amplitude], -1);
        else TriggerAndroidHapticFeedback(pulse.Ms, pulse.Amplitude);
    }

    public void TriggerShatterSmallChip(ServiceRef<IGameOptions> options, bool useWaveformAndroid = false)
    {
        if (!CanPlay(options)) return;
        TriggerVibrationSequence(options, 0, useWaveformAndroid);
        TriggerVibrationLongSequence(options, 0.04f, 0.25f, useWaveformAndroid);
    }

    public void TriggerShatterMediumCrack(ServiceRef<IGameOptions> options, bool useWaveformAndroid = false)
    {
        if (!CanPlay(options)) return;
        TriggerVibrationSequence(options, 1, useWaveformAndroid);
        TriggerVibrationLongSequence(options, 0.08f, 0.55f, useWaveformAndroid);
    }

    /// <summary>Four steps over about 0.4 s, run on the input handler, which survives a scene change.</summary>
    public void TriggerShatterHugeExplosion(ServiceRef<IGameOptions> options, InputHandler? host, bool useWaveformAndroid = false)
    {
        if (!CanPlay(options) || host is null) return;
        host.StartRoutine(HugeExplosion(options, useWaveformAndroid));
    }

    IEnumerator HugeExplosion(ServiceRef<IGameOptions> options, bool waveform)
    {
        TriggerVibrationSequence(options, 2, waveform);
        yield return new WaitForSeconds(0.05f);
        TriggerVibrationLongSequence(options, 0.18f, 0.9f, waveform);
        yield return new WaitForSeconds(0.18f);
        TriggerVibrationLongSequence(options, 0.12f, 0.6f, waveform);
        yield return new WaitForSeconds(0.14f);
        TriggerVibrationSequence(options, 0, waveform);
    }

    void TriggerAndroidHapticFeedback(long durationMs, int intensity)
    {
        InitializeFeedbackManager();
        if (_vibrator is not { } vibrator) return;
        try
        {
            vibrator.Vibrate(durationMs, Math.Clamp(intensity, 1, 255));
        }
        catch (ArgumentException e)
        {
            Log.Warning("Android haptic oneshot failed: " + e.Message);
            vibrator.VibrateDefault();
        }
    }

    void TriggerAndroidHapticFeedbackWaveform(long[]? pattern, int[]? amplitudes, int repeat)
    {
        InitializeFeedbackManager();
        if (_vibrator is not { } vibrator || pattern is not { Length: > 0 } || amplitudes is not { Length: > 0 }) return;
        if (pattern.Length != amplitudes.Length)
        {
            Log.Warning("Haptics: pattern and amplitudes length mismatch for waveform.");
            return;
        }
        for (int i = 0; i < amplitudes.Length; i++) amplitudes[i] = Math.Clamp(amplitudes[i], 1, 255);
        try
        {
            vibrator.VibrateWaveform(pattern, amplitudes, repeat);
        }
        catch (ArgumentException e)
        {
            Log.Warning("Android haptic waveform failed: " + e.Message);
            vibrator.VibrateDefault();
        }
    }

    /// <summary>The debug panel's waveform form, checked as every waveform is.</summary>
    public void TriggerWaveform(long[]? pattern, int[]? amplitudes, int repeat = -1) => TriggerAndroidHapticFeedbackWaveform(pattern, amplitudes, repeat);
}
