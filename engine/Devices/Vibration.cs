using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Devices;

public enum VibrationKind { OneShot, Waveform, Default, Cancel }

/// <summary>One request to the vibrator: timings in milliseconds with their amplitudes (1..255,
/// 0 = off within a waveform, -1 = the device's own strength) and the repeat index (-1 = once).</summary>
public sealed record VibrationRecord(VibrationKind Kind, long[] TimingsMs, int[] Amplitudes, int Repeat)
{
    public long TotalMs => TimingsMs.Sum();
}

/// <summary>The device's vibration motor.</summary>
public interface IVibrator
{
    bool HasVibrator { get; }

    /// <summary>One pulse; <paramref name="amplitude"/> is 1..255 or <see cref="DefaultAmplitude"/>.</summary>
    void Vibrate(long milliseconds, int amplitude = DefaultAmplitude);

    /// <summary>A pattern of segments; throws <see cref="ArgumentException"/> when the arrays differ in length.</summary>
    void VibrateWaveform(long[] timingsMs, int[] amplitudes, int repeat = -1);

    /// <summary>The plain vibration every device has.</summary>
    void VibrateDefault();

    void Cancel();

    public const int DefaultAmplitude = -1;
}

/// <summary>
/// A vibrator that records what it is asked to do (the last <see cref="Capacity"/> requests) and
/// checks the arguments as a phone's vibrator does. The desktop has nothing to shake, so its
/// vibrator is one of these; tests use it directly and can say there is no motor.
/// </summary>
public class RecordingVibrator : IVibrator
{
    public const int Capacity = 256;
    readonly List<VibrationRecord> _records = new();
    readonly object _gate = new();

    public bool HasVibrator { get; set; } = true;

    public IReadOnlyList<VibrationRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    public void Vibrate(long milliseconds, int amplitude = IVibrator.DefaultAmplitude)
    {
        if (milliseconds <= 0) throw new ArgumentOutOfRangeException(nameof(milliseconds), milliseconds, "A pulse lasts at least 1 ms.");
        if (amplitude != IVibrator.DefaultAmplitude && amplitude is < 1 or > 255)
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "Amplitudes are 1..255 or -1.");
        Record(new VibrationRecord(VibrationKind.OneShot, [milliseconds], [amplitude], -1));
    }

    public void VibrateWaveform(long[] timingsMs, int[] amplitudes, int repeat = -1)
    {
        ArgumentNullException.ThrowIfNull(timingsMs);
        ArgumentNullException.ThrowIfNull(amplitudes);
        if (timingsMs.Length == 0 || timingsMs.Length != amplitudes.Length)
            throw new ArgumentException($"Timings ({timingsMs.Length}) and amplitudes ({amplitudes.Length}) must be non-empty and of one length.", nameof(amplitudes));
        if (timingsMs.Any(t => t < 0)) throw new ArgumentException("Timings are not negative.", nameof(timingsMs));
        if (amplitudes.Any(a => a != IVibrator.DefaultAmplitude && a is < 0 or > 255)) throw new ArgumentException("Amplitudes are 0..255 or -1.", nameof(amplitudes));
        if (repeat < -1 || repeat >= timingsMs.Length) throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "The repeat index must be -1 or inside the pattern.");
        Record(new VibrationRecord(VibrationKind.Waveform, (long[])timingsMs.Clone(), (int[])amplitudes.Clone(), repeat));
    }

    public void VibrateDefault() => Record(new VibrationRecord(VibrationKind.Default, [400], [IVibrator.DefaultAmplitude], -1));

    public void Cancel() => Record(new VibrationRecord(VibrationKind.Cancel, [], [], -1));

    protected virtual void OnRecorded(VibrationRecord record) { }

    void Record(VibrationRecord record)
    {
        if (!HasVibrator) return;
        lock (_gate)
        {
            if (_records.Count == Capacity) _records.RemoveAt(0);
            _records.Add(record);
        }
        OnRecorded(record);
    }
}

/// <summary>The desktop's vibrator: it records, and says once in the log that nothing is felt.</summary>
public sealed class DesktopVibrator : RecordingVibrator
{
    int _told;

    protected override void OnRecorded(VibrationRecord record)
    {
        if (Interlocked.Exchange(ref _told, 1) == 0) Log.Info("Vibration is recorded, not felt, on this desktop.");
    }
}
