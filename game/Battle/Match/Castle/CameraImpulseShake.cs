using Bastionfray.Engine.Cameras;
using Bastionfray.Engine.Core;

namespace Bastionfray.Game.Battle.Match.Castle;

/// <summary>A small camera shake on a scene object: <see cref="Kick"/> emits its impulse source's shake.</summary>
public sealed class CameraImpulseShake : Behaviour
{
    [NoClone] ImpulseSource? _source;

    protected override void Awake() => _source = GetComponent<ImpulseSource>();

    public void Kick(float amplitude, float duration)
    {
        if (_source is null) return;
        _source.Definition.AmplitudeGain = amplitude;
        _source.Definition.SustainTime = duration * 0.2f;
        _source.GenerateImpulse();
    }
}
