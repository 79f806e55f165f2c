using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Ports.Options;

namespace Bastionfray.Game.Tests.Battle.Presentation.Haptics;

public sealed class HapticFeedbackManagerTests : IDisposable
{
    readonly RecordingVibrator _motor = new();
    readonly GameFixture _game;

    public HapticFeedbackManagerTests()
    {
        _game = new GameFixture("HapticsTests");
        Devices.Vibrator = _motor;
        _game.Frame();
    }

    public void Dispose() => _game.Dispose();

    // The fixture's world holds no player options: vibration is on.
    static readonly ServiceRef<IGameOptions> s_noOptions = default;

    static HapticFeedbackManager Haptics => World.Current.Services.GetOrAdd<HapticFeedbackManager>();

    IEnumerable<(long, int)> Pulses => _motor.Records.Select(r => (r.TimingsMs[^1], r.Amplitudes[^1]));

    public static TheoryData<Action, long, int> SinglePulses => new()
    {
        { () => Haptics.TriggerVibration(s_noOptions, 0), 30, 80 },
        { () => Haptics.TriggerVibration(s_noOptions, 1), 40, 140 },
        { () => Haptics.TriggerVibration(s_noOptions, 9), 60, 200 },
        { () => Haptics.TriggerVibrationLong(s_noOptions, 0.5f, 1f), 500, 255 },
        { () => Haptics.TriggerVibrationLong(s_noOptions, 0.5f, 0f), 500, 60 },
        { () => Haptics.TriggerVibrationLong(s_noOptions, 0.18f, 0.9f), 180, 236 },
        { () => Haptics.TriggerVibrationLong(s_noOptions, 0.2f, 7f), 200, 255 },   // clamped first
    };

    [Theory]
    [MemberData(nameof(SinglePulses))]
    public void Pulses_have_their_length_and_strength(Action pulse, long ms, int amplitude)
    {
        pulse();
        Assert.Equal([(ms, amplitude)], Pulses);
        Assert.Equal(VibrationKind.OneShot, _motor.Records[0].Kind);
    }

    [Fact]
    public void Single_pulses_and_patterns_share_a_cooldown_of_50_ms()
    {
        Haptics.TriggerVibration(s_noOptions, 0);
        _game.Host.RunFrame(0.03f);
        Haptics.TriggerVibration(s_noOptions, 0);
        Haptics.TriggerShatterMediumCrack(s_noOptions);
        Assert.Single(_motor.Records);

        _game.Host.RunFrame(0.03f);
        Haptics.TriggerShatterMediumCrack(s_noOptions, useWaveformAndroid: true);
        Assert.Equal([(30L, 80), (40L, 140), (80L, 167)], Pulses);
        Assert.Equal(VibrationKind.Waveform, _motor.Records[^1].Kind);
        Assert.Equal([0L, 80L], _motor.Records[^1].TimingsMs);
    }

    [Fact]
    public void Waveforms_of_different_lengths_send_nothing()
    {
        Haptics.TriggerWaveform([0, 40], [100, 120, 140]);
        Assert.Empty(_motor.Records);
        Assert.Contains("Haptics: pattern and amplitudes length mismatch for waveform.", _game.Warnings);
    }
}
