/*
 * Loads each tutorial clip the game ships with, checks its size and frame count, then plays it
 * through a real VideoPlayer until it ends or reports an error.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Video;

namespace Bastionfray.Engine.Tests.Video;

public sealed class BundledClipTests : IDisposable
{
    readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData("tutorial_0")]
    [InlineData("tutorial_1")]
    [InlineData("tutorial_2")]
    [InlineData("tutorial_3")]
    public void TheTutorialClips_DecodeToTheEnd_WithAPicture(string id)
    {
        Assert.True(VideoClip.TryLoad(id, out VideoClip? clip, out string error), error);
        Assert.Equal((256, 144, 64), (clip!.Width, clip.Height, clip.FrameCount));

        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        bool visible = false, ended = false;
        string? failure = null;
        player.FirstVisibleFrame += _ => visible = true;
        player.EndReached += _ => ended = true;
        player.ErrorReceived += (_, m) => failure = m;
        player.ClipId = id;
        player.Play();
        // Stopping on an error as well lets the assertion below show its message instead of
        // running out the limit.
        _engine.Host.RunUntil(() => ended || failure is not null, 600);

        Assert.Null(failure);
        Assert.True(visible);
        Assert.True(ended);
        // Frames count from zero, so the last of 64 is 63.
        Assert.Equal(63, player.Frame);
    }
}
