using Bastionfray.Engine.Devices;

namespace Bastionfray.Engine.Tests.DeviceStandIns;

public sealed class VibrationTests
{
    [Fact]
    public void PulsesAndPatterns_AreRecordedWithTheirAmplitudes()
    {
        var v = new RecordingVibrator();
        v.Vibrate(30, 80);
        v.VibrateWaveform([0, 60], [200, 200]);
        v.Vibrate(500);
        v.VibrateDefault();

        Assert.Equal(
            [(VibrationKind.OneShot, 30L, 80), (VibrationKind.Waveform, 60L, 200), (VibrationKind.OneShot, 500L, -1), (VibrationKind.Default, 400L, -1)],
            v.Records.Select(r => (r.Kind, r.TotalMs, r.Amplitudes[^1])));
    }

    public static TheoryData<string, Action<IVibrator>> BadRequests => new()
    {
        { "zero length", v => v.Vibrate(0, 80) },
        { "amplitude 0 in a pulse", v => v.Vibrate(30, 0) },
        { "amplitude 256", v => v.Vibrate(30, 256) },
        { "lengths 2 and 3", v => v.VibrateWaveform([0, 30], [80, 80, 80]) },
        { "empty pattern", v => v.VibrateWaveform([], []) },
        { "negative timing", v => v.VibrateWaveform([-1, 30], [0, 80]) },
        { "repeat outside", v => v.VibrateWaveform([0, 30], [0, 80], 2) },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void BadRequests_ThrowAsAPhoneWould_AndRecordNothing(string why, Action<IVibrator> request)
    {
        var v = new RecordingVibrator();
        Assert.ThrowsAny<ArgumentException>(() => request(v));
        Assert.True(v.Records.Count == 0, why);
    }

    [Fact]
    public void WithoutAMotor_NothingIsRecorded_AndTheRecordIsBounded()
    {
        var v = new RecordingVibrator { HasVibrator = false };
        v.Vibrate(30, 80);
        Assert.Empty(v.Records);

        v.HasVibrator = true;
        for (int i = 1; i <= RecordingVibrator.Capacity + 10; i++) v.Vibrate(i, 80);
        Assert.Equal(RecordingVibrator.Capacity, v.Records.Count);
        Assert.Equal(11, v.Records[0].TotalMs);
    }
}
