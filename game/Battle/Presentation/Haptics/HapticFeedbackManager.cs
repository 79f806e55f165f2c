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
/// device's vibrator (on the desktop a stand-in that records).
/// </summary>
public sealed class HapticFeedbackManager : Behaviour
{
    const float hapticCooldown = 0.05f;

    // The motor and the cooldown of one run's world.
    sealed class Motor
    {
        internal IVibrator? Vibrator;
        internal bool Initialized;
        internal float LastHapticTime = float.NegativeInfinity;
    }

    static Motor S => World.Current.Services.GetOrAdd<Motor>();

    protected override void Awake() => InitializeFeedbackManager();

    public static void InitializeFeedbackManager()
    {
        Motor m = S;
        if (m.Initialized) return;
        try
        {
            IVibrator device = Devices.Vibrator;
            m.Vibrator = device.HasVibrator ? device : null;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or PlatformNotSupportedException)
        {
            m.Vibrator = null;
            Log.Warning("Failed to initialize Android haptics: " + e.Message);
        }
        m.Initialized = true;
    }

    static bool VibrationOption => World.Current.Services.Get<IGameOptions>()?.VibrationSetting ?? true;

    static bool CanPlay()
    {
        if (!VibrationOption) return false;
        Motor m = S;
        if (Time.GameTime - m.LastHapticTime < hapticCooldown) return false;
        m.LastHapticTime = Time.GameTime;
        return true;
    }

    static bool CanPlaySequenceStep() => VibrationOption;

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

    public static void TriggerVibration(int type, bool useWaveform = false)
    {
        if (CanPlay()) TriggerVibrationSequence(type, useWaveform);
    }

    public static void TriggerVibrationLong(float durationSeconds, float strength01, bool useWaveform = false)
    {
        if (CanPlay()) TriggerVibrationLongSequence(durationSeconds, strength01, useWaveform);
    }

    static void TriggerVibrationSequence(int type, bool useWaveform)
    {
        if (!CanPlaySequenceStep()) return;
        Send(Pulse(type), useWaveform);
    }

    static void TriggerVibrationLongSequence(float duration, float strength01, bool useWaveform)
    {
        if (!CanPlaySequenceStep()) return;
        Send(Pulse(duration, strength01), useWaveform);
    }

    static void Send((long Ms, int Amplitude) pulse, bool useWaveform)
    {
        if (useWaveform) TriggerAndroidHapticFeedbackWaveform([0, pulse.Ms], [pulse.Amplitude, pulse.Amplitude], -1);
        else TriggerAndroidHapticFeedback(pulse.Ms, pulse.Amplitude);
    }

    public static void TriggerShatterSmallChip(bool useWaveformAndroid = false)
    {
        if (!CanPlay()) return;
        TriggerVibrationSequence(0, useWaveformAndroid);
        TriggerVibrationLongSequence(0.04f, 0.25f, useWaveformAndroid);
    }

    public static void TriggerShatterMediumCrack(bool useWaveformAndroid = false)
    {
        if (!CanPlay()) return;
        TriggerVibrationSequence(1, useWaveformAndroid);
        TriggerVibrationLongSequence(0.08f, 0.55f, useWaveformAndroid);
    }

    /// <summary>Four steps over about 0.4 s, run on the input handler, which survives a scene change.</summary>
    public static void TriggerShatterHugeExplosion(bool useWaveformAndroid = false)
    {
        if (!CanPlay() || InputHandler.Instance is not { } host) return;
        host.StartRoutine(HugeExplosion(useWaveformAndroid));
    }

    static IEnumerator HugeExplosion(bool waveform)
    {
        TriggerVibrationSequence(2, waveform);
        yield return new WaitForSeconds(0.05f);
        TriggerVibrationLongSequence(0.18f, 0.9f, waveform);
        yield return new WaitForSeconds(0.18f);
        TriggerVibrationLongSequence(0.12f, 0.6f, waveform);
        yield return new WaitForSeconds(0.14f);
        TriggerVibrationSequence(0, waveform);
    }

    static void TriggerAndroidHapticFeedback(long durationMs, int intensity)
    {
        InitializeFeedbackManager();
        if (S.Vibrator is not { } vibrator) return;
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

    static void TriggerAndroidHapticFeedbackWaveform(long[]? pattern, int[]? amplitudes, int repeat)
    {
        InitializeFeedbackManager();
        if (S.Vibrator is not { } vibrator || pattern is not { Length: > 0 } || amplitudes is not { Length: > 0 }) return;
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
    public static void TriggerWaveform(long[]? pattern, int[]? amplitudes, int repeat = -1) => TriggerAndroidHapticFeedbackWaveform(pattern, amplitudes, repeat);
}
