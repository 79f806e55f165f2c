/*
 * Tests VideoPlayer against small clips written into a temporary content folder. WriteClip makes a
 * clip from palette indices, NewPlayer makes a player whose events go into one shared list, and
 * the engine fixture advances time frame by frame. The tests then compare that list and the
 * player's state, covering refused sources, normal and looping playback, skipping, damaged files
 * and an error nobody listens for.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Video;

namespace Bastionfray.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    const int W = 8, H = 4;
    /// <summary>
    /// Three bytes per colour, in red, green, blue order; frames refer to a colour by its index, 0
    /// to 2.
    /// </summary>
    static readonly byte[] s_palette = [0, 0, 0, 10, 10, 10, 200, 120, 40];   // black, near-black, orange

    readonly EngineFixture _engine = new();
    readonly TempContentFolder _content = new();
    readonly List<string> _events = new();

    public void Dispose()
    {
        _content.Dispose();
        _engine.Dispose();
    }

    /// <summary>A clip at 10 fps whose frames are filled with the given palette colours.</summary>
    void WriteClip(string id, params byte[] colours)
    {
        using var m = new MemoryStream();
        // Each argument becomes one frame of 8 × 4 = 32 equal indices, so WriteClip("clip", 0, 2)
        // is a black frame followed by an orange one, 0.1 s each.
        VideoClipFile.Write(m, W, H, 10, s_palette, colours.Select(c => Enumerable.Repeat(c, W * H).ToArray()));
        _content.Write($"videos/{id}/clip.bfv", m.ToArray());
    }

    /// <summary>
    /// The listeners are attached before a caller can set a source or play, so the list holds every
    /// one of these events in the order raised. The frame number is recorded with the first visible
    /// frame.
    /// </summary>
    VideoPlayer NewPlayer()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Prepared += _ => _events.Add("prepared");
        player.FirstVisibleFrame += p => _events.Add($"visible@{p.Frame}");
        player.EndReached += _ => _events.Add("end");
        player.ErrorReceived += (_, message) => _events.Add("error: " + message);
        return player;
    }

    /// <summary>
    /// Each row is a clip id and then an address.
    /// </summary>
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
        // Puts a playable clip under the id used in the third row, so that row can only be refused
        // because of its address.
        WriteClip("tutorial_0", 2, 2);
        VideoPlayer player = NewPlayer();
        player.ClipId = clipId;
        player.Url = url;
        player.Play();
        _engine.Frame(5);

        // Exactly one entry: there was no "prepared", and the error was not repeated during the
        // five frames.
        Assert.Single(_events);
        Assert.StartsWith("error: ", _events[0]);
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
        Assert.Empty(_events);   // preparing takes a frame

        _engine.Frame();
        Assert.Equal(["prepared"], _events);
        Assert.True(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Equal((W, H), (player.Texture!.Width, player.Texture.Height));
        // Preparing already puts frame 0, which is black, into the texture.
        Assert.Equal(Color.Black, player.Texture.GetPixel(0, 0));

        player.Play();
        _engine.Host.RunUntil(() => !player.IsPlaying, 120);
        // Near-black frame 1 does not count as visible, so the event waits for the orange frame 3.
        Assert.Equal(["prepared", "visible@3", "end"], _events);
        // Frame 0 is reported once as well, although it was in the texture before Play.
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
        _engine.Frame(1 + 66);   // one to prepare, then 1.1 s of a 0.2 s clip

        Assert.True(player.IsPlaying);
        Assert.Equal("prepared", _events[0]);
        Assert.Equal("visible@0", _events[1]);
        // 1.1 s / 0.2 s is 5.5 rounds, so the end has been passed five times and the sixth round
        // is half done.
        Assert.Equal(5, _events.Count(e => e == "end"));
        Assert.DoesNotContain(_events.Skip(2), e => e.StartsWith("visible", StringComparison.Ordinal));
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
        // One frame to prepare and one to play, since Skip needs a running clip.
        _engine.Frame(2);
        player.Skippable = false;
        Assert.False(player.Skip());
        Assert.True(player.IsPlaying);
        player.Skippable = true;
        Assert.True(player.Skip());
        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
        // Skipping is not reaching the end, so listeners of EndReached hear nothing.
        Assert.DoesNotContain("end", _events);
    }

    [Theory]
    [InlineData("cut off")]
    [InlineData("bad colour")]
    public void DamagedClips_RaiseTheErrorEvent(string damage)
    {
        using var m = new MemoryStream();
        // The second frame uses colour 2, which the "bad colour" case takes out of the palette.
        VideoClipFile.Write(m, W, H, 10, s_palette, [new byte[W * H], Enumerable.Repeat((byte)2, W * H).ToArray()]);
        byte[] bytes = m.ToArray();
        if (damage == "cut off") bytes = bytes[..^3];
        else bytes[12] = 2;   // palette of 2 colours, but frames use colour 2
        // The palette starts at byte 14. Keeping 6 of its bytes leaves two colours, and dropping
        // the next 3 removes the third, so the frame data still follows directly and only the
        // colour index is wrong.
        if (damage != "cut off") bytes = [.. bytes[..(14 + 6)], .. bytes[(14 + 9)..]];
        _content.Write("videos/bad/clip.bfv", bytes);

        VideoPlayer player = NewPlayer();
        player.ClipId = "bad";
        player.Play();
        _engine.Frame(10);
        // The message has to name the clip, here by its id "bad".
        Assert.Contains(_events, e => e.StartsWith("error: ", StringComparison.Ordinal) && e.Contains("bad"));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void WithoutAnErrorListener_TheRefusalIsLogged()
    {
        // Made without NewPlayer, which would subscribe to ErrorReceived.
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = "https://example.invalid/v.mp4";
        player.Play();
        _engine.Frame();
        Assert.Contains(_engine.Logged, l => l.Level == LogLevel.Warning && l.Message.Contains("only bundled clips"));
    }
}
