using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Video;

namespace Bastionfray.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    const int W = 8, H = 4;
    static readonly byte[] Palette = [0, 0, 0, 10, 10, 10, 200, 120, 40];   // black, near-black, orange

    readonly EngineFixture m_Engine = new();
    readonly TempContentFolder m_Content = new();
    readonly List<string> m_Events = new();

    public void Dispose()
    {
        m_Content.Dispose();
        m_Engine.Dispose();
    }

    /// <summary>A clip at 10 fps whose frames are filled with the given palette colours.</summary>
    void WriteClip(string id, params byte[] colours)
    {
        using var m = new MemoryStream();
        VideoClipFile.Write(m, W, H, 10, Palette, colours.Select(c => Enumerable.Repeat(c, W * H).ToArray()));
        m_Content.Write($"videos/{id}/clip.bfv", m.ToArray());
    }

    VideoPlayer NewPlayer()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Prepared += _ => m_Events.Add("prepared");
        player.FirstVisibleFrame += p => m_Events.Add($"visible@{p.Frame}");
        player.EndReached += _ => m_Events.Add("end");
        player.ErrorReceived += (_, message) => m_Events.Add("error: " + message);
        return player;
    }

    public static TheoryData<string?, string?> RefusedSources => new()
    {
        { null, "https://example.invalid/tutorial.mp4" },
        { null, "file:///etc/passwd" },
        { "tutorial_0", "https://example.invalid/tutorial.mp4" },   // an address wins over a good id: still refused
        { "../sounds/Collect", null },
        { "/etc/passwd", null },
        { "videos/tutorial_0", null },
        { "C:clip", null },
        { "not_bundled", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(RefusedSources))]
    public void SourcesOutsideTheBundle_RaiseTheErrorEventAndNothingPlays(string? clipId, string? url)
    {
        WriteClip("tutorial_0", 2, 2);
        VideoPlayer player = NewPlayer();
        player.ClipId = clipId;
        player.Url = url;
        player.Play();
        m_Engine.Frame(5);

        Assert.Single(m_Events);
        Assert.StartsWith("error: ", m_Events[0]);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void APlayingClip_ShowsFramesInTheTexture_FirstVisibleFrameOnce_AndStopsAtTheEnd()
    {
        WriteClip("clip", 0, 1, 0, 2, 2);   // black, near-black, black, then a picture
        VideoPlayer player = NewPlayer();
        var frames = new List<long>();
        player.SendFrameReadyEvents = true;
        player.FrameReady += (_, f) => frames.Add(f);
        player.ClipId = "clip";
        player.Prepare();
        Assert.Empty(m_Events);   // preparing takes a frame

        m_Engine.Frame();
        Assert.Equal(["prepared"], m_Events);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal((W, H), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(Color.Black, player.Texture.GetPixel(0, 0));

        player.Play();
        m_Engine.Host.RunUntil(() => !player.IsPlaying, 120);
        Assert.Equal(["prepared", "visible@3", "end"], m_Events);
        Assert.Equal([0L, 1, 2, 3, 4], frames);
        Assert.Equal(Color.FromBytes(200, 120, 40), player.Texture.GetPixel(W - 1, H - 1));
    }

    [Fact]
    public void ALoopingClip_GoesRound_RaisingTheEndEachTime_AndFirstVisibleFrameOnlyOnce()
    {
        WriteClip("loop", 2, 2);
        VideoPlayer player = NewPlayer();
        player.ClipId = "loop";
        player.IsLooping = true;
        player.Play();
        m_Engine.Frame(1 + 66);   // one to prepare, then 1.1 s of a 0.2 s clip

        Assert.True(player.IsPlaying);
        Assert.Equal("prepared", m_Events[0]);
        Assert.Equal("visible@0", m_Events[1]);
        Assert.Equal(5, m_Events.Count(e => e == "end"));
        Assert.DoesNotContain(m_Events.Skip(2), e => e.StartsWith("visible", StringComparison.Ordinal));
    }

    [Fact]
    public void Skip_StopsOnlyASkippableRunningClip()
    {
        WriteClip("clip", 2, 2, 2, 2, 2, 2, 2, 2);
        VideoPlayer player = NewPlayer();
        player.ClipId = "clip";
        player.IsLooping = true;
        player.Skippable = true;
        Assert.False(player.Skip());   // nothing runs yet

        player.Play();
        m_Engine.Frame(2);
        player.Skippable = false;
        Assert.False(player.Skip());
        Assert.True(player.IsPlaying);
        player.Skippable = true;
        Assert.True(player.Skip());
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        Assert.DoesNotContain("end", m_Events);
    }

    [Theory]
    [InlineData("cut off")]
    [InlineData("bad colour")]
    public void DamagedClips_RaiseTheErrorEvent(string damage)
    {
        using var m = new MemoryStream();
        VideoClipFile.Write(m, W, H, 10, Palette, [new byte[W * H], Enumerable.Repeat((byte)2, W * H).ToArray()]);
        byte[] bytes = m.ToArray();
        if (damage == "cut off") bytes = bytes[..^3];
        else bytes[12] = 2;   // palette of 2 colours, but frames use colour 2
        if (damage != "cut off") bytes = [.. bytes[..(14 + 6)], .. bytes[(14 + 9)..]];
        m_Content.Write("videos/bad/clip.bfv", bytes);

        VideoPlayer player = NewPlayer();
        player.ClipId = "bad";
        player.Play();
        m_Engine.Frame(10);
        Assert.Contains(m_Events, e => e.StartsWith("error: ", StringComparison.Ordinal) && e.Contains("bad"));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void WithoutAnErrorListener_TheRefusalIsLogged()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = "https://example.invalid/v.mp4";
        player.Play();
        m_Engine.Frame();
        Assert.Contains(m_Engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("only bundled clips"));
    }
}
