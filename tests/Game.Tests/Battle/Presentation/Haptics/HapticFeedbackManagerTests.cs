using Bastionfray.Engine.Core;
using Bastionfray.Engine.Devices;
using Bastionfray.Game.Battle.Presentation.Haptics;
using Bastionfray.Game.Core.Ports.Options;

namespace Bastionfray.Game.Tests.Battle.Presentation.Haptics;

public sealed class HapticFeedbackManagerTests : IDisposable
{
    readonly RecordingVibrator m_Motor = new();
    readonly GameFixture m_Game;

    public HapticFeedbackManagerTests()
    {
        m_Game = new GameFixture("HapticsTests");
        Devices.Vibrator = m_Motor;
        m_Game.Frame();
    }

    public void Dispose() => m_Game.Dispose();

    // The fixture's world holds no player options: vibration is on.
    static readonly ServiceRef<IGameOptions> NoOptions = default;

    static HapticFeedbackManager Haptics => World.Current.Services.GetOrAdd<HapticFeedbackManager>();

    IEnumerable<(long, int)> Pulses => m_Motor.Records.Select(r => (r.TimingsMs[^1], r.Amplitudes[^1]));

    public static TheoryData<Action, long, int> SinglePulses => new()
    {
        { () => Haptics.TriggerVibration(NoOptions, 0), 30, 80 },
        { () => Haptics.TriggerVibration(NoOptions, 1), 40, 140 },
        { () => Haptics.TriggerVibration(NoOptions, 9), 60, 200 },
        { () => Haptics.TriggerVibrationLong(NoOptions, 0.5f, 1f), 500, 255 },
        { () => Haptics.TriggerVibrationLong(NoOptions, 0.5f, 0f), 500, 60 },
        { () => Haptics.TriggerVibrationLong(NoOptions, 0.18f, 0.9f), 180, 236 },
        { () => Haptics.TriggerVibrationLong(NoOptions, 0.2f, 7f), 200, 255 },   // clamped first
    };

    [Theory]
    [MemberData(nameof(SinglePulses))]
    public void Pulses_have_their_length_and_strength(Action pulse, long ms, int amplitude)
    {
        pulse();
        Assert.Equal([(ms, amplitude)], Pulses);
        Assert.Equal(VibrationKind.OneShot, m_Motor.Records[0].Kind);
    }

    [Fact]
    public void Single_pulses_and_patterns_share_a_cooldown_of_50_ms()
    {
        Haptics.TriggerVibration(NoOptions, 0);
        m_Game.Host.RunFrame(0.03f);
        Haptics.TriggerVibration(NoOptions, 0);
        Haptics.TriggerShatterMediumCrack(NoOptions);
        Assert.Single(m_Motor.Records);

        m_Game.Host.RunFrame(0.03f);
        Haptics.TriggerShatterMediumCrack(NoOptions, useWaveformAndroid: true);
        Assert.Equal([(30L, 80), (40L, 140), (80L, 167)], Pulses);
        Assert.Equal(VibrationKind.Waveform, m_Motor.Records[^1].Kind);
        Assert.Equal([0L, 80L], m_Motor.Records[^1].TimingsMs);
    }

    [Fact]
    public void Waveforms_of_different_lengths_send_nothing()
    {
        Haptics.TriggerWaveform([0, 40], [100, 120, 140]);
        Assert.Empty(m_Motor.Records);
        Assert.Contains("Haptics: pattern and amplitudes length mismatch for waveform.", m_Game.Warnings);
    }
}
