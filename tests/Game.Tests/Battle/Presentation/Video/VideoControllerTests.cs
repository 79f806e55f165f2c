using Bastionfray.Engine.Core;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Video;
using Bastionfray.Game.Battle.Presentation.Video;

namespace Bastionfray.Game.Tests.Battle.Presentation.Video;

public sealed class VideoControllerTests : IDisposable
{
    const int W = 16, H = 16;
    static readonly byte[] s_palette = [0, 0, 0, 200, 120, 40];   // black, orange

    readonly string _previousContent = Content.Root;
    readonly string _content = Path.Combine(Path.GetTempPath(), "bastionfray-video-tests", Guid.NewGuid().ToString("N"));
    readonly GameFixture _game = new("VideoControllerTests");
    readonly VideoController _video;
    readonly List<string> _events = new();

    public VideoControllerTests()
    {
        Directory.CreateDirectory(_content);
        Content.Root = _content;
        _video = new SceneObject("Video").AddComponent<VideoController>();
        _video.TutorialVideos = ["black", "late_picture"];
    }

    public void Dispose()
    {
        _game.Dispose();
        Content.Root = _previousContent;
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    /// <summary>A clip at 60 fps whose frames are black (0) or orange (1).</summary>
    void WriteClip(string id, params byte[] colours)
    {
        using var m = new MemoryStream();
        VideoClipFile.Write(m, W, H, 60, s_palette, colours.Select(c => Enumerable.Repeat(c, W * H).ToArray()));
        string path = Path.Combine(_content, "videos", id, "clip.bfv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, m.ToArray());
    }

    void LoadTutorial(int clip) =>
        _video.Load(clip, true, false, () => _events.Add("done"), () => _events.Add($"visible after {_video.FrameProbeAttempts} probes"));

    [Fact]
    public void A_black_clip_keeps_the_poster_after_twelve_probes_and_stops()
    {
        WriteClip("black", Enumerable.Repeat((byte)0, 120).ToArray());
        LoadTutorial(0);
        Assert.True(_game.Host.RunUntil(() => _game.Warnings.Any(), 300), "did not happen: _game.Warnings.Any()");
        Assert.Equal(["Video produced frames, but no visible image. Keeping the tutorial poster."], _game.Warnings);
        Assert.Equal(12, _video.FrameProbeAttempts);
        Assert.Equal(["done"], _events);
        Assert.False(_video.videoPlayer!.IsPlaying);
        _game.Host.RunSeconds(5f);   // the timeout of that playback says nothing more
        Assert.Single(_game.Warnings);
    }

    [Fact]
    public void A_picture_after_three_black_frames_is_found_by_the_second_probe_and_revealed_once()
    {
        WriteClip("late_picture", 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        LoadTutorial(1);
        _game.Host.RunSeconds(1f);
        Assert.Equal(["done", "visible after 2 probes"], _events);
        Assert.False(_video.WaitingForVisibleFrame);
        Assert.Empty(_game.Warnings);
    }

    [Theory]
    [InlineData("https://example.invalid/tutorial.mp4")]
    [InlineData("file:///etc/passwd")]
    public void Anything_but_a_bundled_clip_raises_the_error_and_still_runs_the_done_action(string url)
    {
        _video.Load(url, false, false);
        _game.Frame(3);
        Assert.Single(_game.Errors, e => e.StartsWith("Video error: ", StringComparison.Ordinal));

        _video.Load(7, true, false, () => _events.Add("done"), () => _events.Add("visible"));   // no such tutorial clip
        _game.Frame(3);
        Assert.Equal(["done"], _events);
        Assert.Equal(2, _game.Errors.Count(e => e.StartsWith("Video error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_load_makes_the_first_clips_late_probes_and_timeout_harmless()
    {
        WriteClip("black", Enumerable.Repeat((byte)0, 600).ToArray());
        WriteClip("late_picture", 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1, 1);
        LoadTutorial(0);
        _game.Frame(8);
        _events.Clear();
        LoadTutorial(1);
        _game.Host.RunSeconds(6f);
        Assert.Equal(["done", "visible after 2 probes"], _events);
        Assert.Empty(_game.Warnings);
    }
}
