using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Video;
using Bastionfray.Game.Battle.Presentation.Video;

namespace Bastionfray.Game.Tests.Battle.Presentation.Video;

public sealed class VideoControllerTests : IDisposable
{
    const int W = 16, H = 16;
    static readonly byte[] Palette = [0, 0, 0, 200, 120, 40];   // black, orange

    readonly string m_PreviousContent = Content.Root;
    readonly string m_Content = Path.Combine(Path.GetTempPath(), "bastionfray-video-tests", Guid.NewGuid().ToString("N"));
    readonly GameFixture m_Game = new("VideoControllerTests");
    readonly VideoController m_Video;
    readonly List<string> m_Events = new();

    public VideoControllerTests()
    {
        Directory.CreateDirectory(m_Content);
        Content.Root = m_Content;
        m_Video = new SceneObject("Video").AddComponent<VideoController>();
        m_Video.TutorialVideos = ["black", "late_picture"];
    }

    public void Dispose()
    {
        m_Game.Dispose();
        Content.Root = m_PreviousContent;
        try { Directory.Delete(m_Content, true); } catch (IOException) { }
    }

    /// <summary>A clip at 60 fps whose frames are black (0) or orange (1).</summary>
    void WriteClip(string id, params byte[] colours)
    {
        using var m = new MemoryStream();
        VideoClipFile.Write(m, W, H, 60, Palette, colours.Select(c => Enumerable.Repeat(c, W * H).ToArray()));
        string path = Path.Combine(m_Content, "videos", id, "clip.bfv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, m.ToArray());
    }

    void LoadTutorial(int clip) =>
        m_Video.Load(clip, true, false, () => m_Events.Add("done"), () => m_Events.Add($"visible after {m_Video.FrameProbeAttempts} probes"));

    [Fact]
    public void A_black_clip_keeps_the_poster_after_twelve_probes_and_stops()
    {
        WriteClip("black", Enumerable.Repeat((byte)0, 120).ToArray());
        LoadTutorial(0);
        Assert.True(m_Game.Host.RunUntil(() => m_Game.Warnings.Any(), 300), "did not happen: m_Game.Warnings.Any()");
        Assert.Equal(["Video produced frames, but no visible image. Keeping the tutorial poster."], m_Game.Warnings);
        Assert.Equal(12, m_Video.FrameProbeAttempts);
        Assert.Equal(["done"], m_Events);
        Assert.False(m_Video.videoPlayer!.IsPlaying);
        m_Game.Host.RunSeconds(5f);   // the timeout of that playback says nothing more
        Assert.Single(m_Game.Warnings);
    }

    [Fact]
    public void A_picture_after_three_black_frames_is_found_by_the_second_probe_and_revealed_once()
    {
        WriteClip("late_picture", 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        LoadTutorial(1);
        m_Game.Host.RunSeconds(1f);
        Assert.Equal(["done", "visible after 2 probes"], m_Events);
        Assert.False(m_Video.WaitingForVisibleFrame);
        Assert.Empty(m_Game.Warnings);
    }

    [Theory]
    [InlineData("https://example.invalid/tutorial.mp4")]
    [InlineData("file:///etc/passwd")]
    public void Anything_but_a_bundled_clip_raises_the_error_and_still_runs_the_done_action(string url)
    {
        m_Video.Load(url, false, false);
        m_Game.Frame(3);
        Assert.Single(m_Game.Errors, e => e.StartsWith("Video error: ", StringComparison.Ordinal));

        m_Video.Load(7, true, false, () => m_Events.Add("done"), () => m_Events.Add("visible"));   // no such tutorial clip
        m_Game.Frame(3);
        Assert.Equal(["done"], m_Events);
        Assert.Equal(2, m_Game.Errors.Count(e => e.StartsWith("Video error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_load_makes_the_first_clips_late_probes_and_timeout_harmless()
    {
        WriteClip("black", Enumerable.Repeat((byte)0, 600).ToArray());
        WriteClip("late_picture", 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        LoadTutorial(0);
        m_Game.Frame(8);
        m_Events.Clear();
        LoadTutorial(1);
        m_Game.Host.RunSeconds(6f);
        Assert.Equal(["done", "visible after 2 probes"], m_Events);
        Assert.Empty(m_Game.Warnings);
    }
}
