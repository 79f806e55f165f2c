/*
 * Plays and stops a smoke effect through routines that the caller has to run, and moves it between
 * its front place and an overhead one.
 */
using System.Collections;
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Particles;

namespace Bastionfray.Game.Battle.Combat.Units;

/// <summary>The smoke over a castle, shown and hidden by the team buffs.</summary>
public sealed class SmokeCloud : Behaviour
{
    public ParticleSystem? particles;
    public bool isOverhead;
    public Vector3 frontLocalPosition;

    protected override void Awake()
    {
        particles ??= GetComponentInChildren<ParticleSystem>(true);
        // Local simulation makes smoke already in the air move along when SetOverheadView shifts
        // the object.
        if (particles is not null) particles.Main.SimulationSpace = ParticleSystemSimulationSpace.Local;
    }

    public IEnumerator Show()
    {
        yield return null;
        particles?.Clear();
        yield return null;
        particles?.Play();
    }

    public IEnumerator Hide()
    {
        particles?.Stop();
        yield return null;
    }

    public void SetOverheadView(bool overhead, Vector3 position)
    {
        // Without this check, a second overhead call would store the overhead place as the front
        // one, and the way back would be lost.
        if (overhead == isOverhead) return;
        isOverhead = overhead;
        if (overhead)
        {
            frontLocalPosition = Transform.LocalPosition;
            Transform.Position = position;
        }
        else
        {
            Transform.LocalPosition = frontLocalPosition;
        }
    }
}
