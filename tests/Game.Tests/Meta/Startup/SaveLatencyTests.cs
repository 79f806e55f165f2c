using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Progression;

namespace Bastionfray.Game.Tests.Meta.Startup;

/// <summary>
/// Continuous play changes the progress section every second (its play-time counter), so the
/// write requests never leave a quiet second: the file must still follow within two seconds.
/// </summary>
public sealed class SaveLatencyTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(7)]
    [InlineData(2)]
    public void UnderContinuousPlay_TheFileOnDisk_IsNeverMoreThanTwoSecondsBehind(int framesPerSecond)
    {
        using var f = new ProgressionFixture();
        string path = f.Run.SavePath;
        long onDisk = SaveFileValidation.PlayTimeOf(StartupFixture.ReadModel(path));
        int writes = 0;
        void OnWritten(string written)
        {
            if (written != path) return;
            onDisk = SaveFileValidation.PlayTimeOf(StartupFixture.ReadModel(path));
            writes++;
        }
        FileBasedPrefs.Written += OnWritten;
        try
        {
            var seen = new Queue<(double At, long PlayTime)>();
            long start = ProgressionFixture.Save.TotalAppTime, last = start;
            float delta = 1f / framesPerSecond;
            for (int frame = 0; frame < 600 * framesPerSecond; frame++)
            {
                f.Run.Host.RunFrame(delta);
                double now = f.Run.Now;
                long live = ProgressionFixture.Save.TotalAppTime;
                if (live != last) seen.Enqueue((now, last = live));
                while (seen.Count > 0 && seen.Peek().At <= now - 2.0 + 1e-6)
                {
                    (double at, long playTime) = seen.Dequeue();
                    Assert.True(onDisk >= playTime, $"at {now:0.00} s the file holds {onDisk} s of play; {playTime} s was reached at {at:0.00} s");
                }
            }
            Assert.True(last - start >= 300, $"only {last - start} s of play were counted");
            // Still debounced: far fewer writes than requests (one a second).
            Assert.InRange(writes, 150, 400);
        }
        finally
        {
            FileBasedPrefs.Written -= OnWritten;
        }
    }
}
