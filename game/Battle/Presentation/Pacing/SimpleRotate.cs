using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;

namespace Bastionfray.Game.Battle.Presentation.Pacing;

/// <summary>Spins a scenery prop about its own axes in game time, so it slows down with the game.</summary>
public sealed class SimpleRotate : Behaviour
{
    public float rotationSpeed = 1f;
    public Vector3 axis = Vector3.UnitY;

    protected override void Update() =>
        Transform.Rotate(axis * (rotationSpeed * Time.DeltaTime));
}
