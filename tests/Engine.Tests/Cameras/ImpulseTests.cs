using System.Numerics;
using Bastionfray.Engine.Tests.Maths;
using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Engine.Tests.Cameras;

public sealed class ImpulseTests : IDisposable
{
    readonly EngineFixture m_Engine = new();
    readonly Camera m_Camera;
    readonly ImpulseListener m_Listener;
    readonly ImpulseSource m_Source;
    static readonly Vector3 s_Pose = new(1, 2, 3);

    public ImpulseTests()
    {
        var main = new SceneObject("Main Camera");
        m_Camera = main.AddComponent<Camera>();
        main.AddComponent<CameraBrain>();
        var vcamObject = new SceneObject("Vcam");
        vcamObject.Transform.Position = s_Pose;
        vcamObject.AddComponent<VirtualCamera>();
        m_Listener = vcamObject.AddComponent<ImpulseListener>();
        m_Source = new SceneObject("Source").AddComponent<ImpulseSource>();
        m_Source.Definition.SustainTime = 0.2f;
        m_Source.Definition.DecayTime = 0.5f;
        m_Engine.Frame();
    }

    public void Dispose() => m_Engine.Dispose();

    float Offset() => Vector3.Distance(m_Camera.Transform.Position, s_Pose);

    /// <summary>Largest camera offset over <paramref name="frames"/> frames.</summary>
    float MaxOffset(int frames)
    {
        float max = 0f;
        for (int i = 0; i < frames; i++)
        {
            m_Engine.Frame();
            max = MathF.Max(max, Offset());
        }
        return max;
    }

    [Fact]
    public void Shake_on_unscaled_time_runs_and_dies_away_at_time_scale_zero()
    {
        ImpulseManager.IgnoreTimeScale = true;
        Time.TimeScale = 0f;
        m_Source.GenerateImpulse(new Vector3(0, 0.5f, 0));
        Assert.True(MaxOffset(12) > 0.1f);
        // 0.7 s of envelope at 60 frames per second, plus a margin.
        m_Engine.Frame(40);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
        m_Engine.Frame();
        Assert.Equal(0f, Offset(), 5);
    }

    [Fact]
    public void Shake_on_game_time_holds_still_while_time_is_stopped()
    {
        ImpulseManager.IgnoreTimeScale = false;
        Time.TimeScale = 0f;
        m_Source.GenerateImpulse(new Vector3(0, 0.5f, 0));
        m_Engine.Frame(120);
        Assert.Equal(1, ImpulseManager.ActiveImpulseCount);
        Time.TimeScale = 1f;
        m_Engine.Frame(60);
        Assert.Equal(0, ImpulseManager.ActiveImpulseCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Listener_gain_scales_the_offset(float gain)
    {
        ImpulseManager.IgnoreTimeScale = true;
        m_Source.GenerateImpulse(new Vector3(0.4f, 0, 0));
        m_Engine.Frame(3);
        Vector3 unit = ImpulseManager.GetDisplacement(Layers.AllMask);
        m_Listener.Gain = gain;
        Approx.Equal(s_Pose + unit * gain, s_Pose + m_Listener.Displacement);
        Assert.True(unit.Length() > 0f);
    }

    [Fact]
    public void Listeners_only_hear_their_channels()
    {
        m_Source.Definition.ChannelMask = 1 << 3;
        m_Source.GenerateImpulse(1f);
        m_Listener.ChannelMask = 1 << 2;
        Assert.Equal(0f, MaxOffset(10));
        m_Listener.ChannelMask = (1 << 2) | (1 << 3);
        Assert.True(MaxOffset(5) > 0f);
    }
}
