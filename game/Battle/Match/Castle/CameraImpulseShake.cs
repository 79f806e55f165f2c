using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>A small camera shake on a scene object: <see cref="Kick"/> emits its impulse source's shake.</summary>
public sealed class CameraImpulseShake : Behaviour
{
    [NoClone] ImpulseSource? m_Source;

    protected override void Awake() => m_Source = GetComponent<ImpulseSource>();

    public void Kick(float amplitude, float duration)
    {
        if (m_Source is null) return;
        m_Source.Definition.AmplitudeGain = amplitude;
        m_Source.Definition.SustainTime = duration * 0.2f;
        m_Source.GenerateImpulse();
    }
}
