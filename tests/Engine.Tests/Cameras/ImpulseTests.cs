using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Cameras;

public sealed class ImpulseTests : IDisposable
{
    readonly EngineFixture _engine = new();
    readonly Camera _camera;
    readonly ImpulseListener _listener;
    readonly ImpulseSource _source;
    static readonly Vector3 s_pose = new(1, 2, 3);

    public ImpulseTests()
    {
        var main = new SceneObject("Main Camera");
        _camera = main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var vcamObject = new SceneObject("Vcam");
        vcamObject.Transform.Position = s_pose;
        vcamObject.AddComponent<VirtualCamera>();
        _listener = vcamObject.AddComponent<ImpulseListener>();
        _source = new SceneObject("Source").AddComponent<ImpulseSource>();
        _source.Definition.SustainTime = 0.2f;
        _source.Definition.DecayTime = 0.5f;
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    float Offset() => Vector3.Distance(_camera.Transform.Position, s_pose);

    /// <summary>Largest camera offset over <paramref name="frames"/> frames.</summary>
    float MaxOffset(int frames)
    {
        float max = 0f;
        for (int i = 0; i < frames; i++)
        {
            _engine.Frame();
            max = MathF.Max(max, Offset());
        }
        return max;
    }

    [Fact]
    public void Shake_on_unscaled_time_runs_and_dies_away_at_time_scale_zero()
    {
        ImpulseManager.IgnoreTimeScale = true;
        Time.TimeScale = 0f;
        _source.GenerateImpulse(new Vector3(0, 0.5f, 0));
        Assert.True(MaxOffset(12) > 0.1f);
        // 0.7 s of envelope at 60 frames per second, plus a margin.
        _engine.Frame(40);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
        _engine.Frame();
        Assert.Equal(0f, Offset(), 5);
    }

    [Fact]
    public void Shake_on_game_time_holds_still_while_time_is_stopped()
    {
        ImpulseManager.IgnoreTimeScale = false;
        Time.TimeScale = 0f;
        _source.GenerateImpulse(new Vector3(0, 0.5f, 0));
        _engine.Frame(120);
        Assert.Equal(1, ImpulseManager.ActiveImpulseCount);
        Time.TimeScale = 1f;
        _engine.Frame(60);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Listener_gain_scales_the_offset(float gain)
    {
        ImpulseManager.IgnoreTimeScale = true;
        _source.GenerateImpulse(new Vector3(0.4f, 0, 0));
        _engine.Frame(3);
        Vector3 unit = ImpulseManager.GetDisplacement(Layers.AllMask);
        _listener.Gain = gain;
        Approx.Equal(s_pose + unit * gain, s_pose + _listener.Displacement);
        Assert.True(unit.Length() > 0f);
    }

    [Fact]
    public void Listeners_only_hear_their_channels()
    {
        _source.Definition.ChannelMask = 1 << 3;
        _source.GenerateImpulse(1f);
        _listener.ChannelMask = 1 << 2;
        Assert.Equal(0f, MaxOffset(10));
        _listener.ChannelMask = (1 << 2) | (1 << 3);
        Assert.True(MaxOffset(5) > 0f);
    }
}
