using System.Numerics;

namespace Bastionfray.Game.Battle.Ai.Tactics;

/// <summary>One of the dragon's flight routes beside a castle: a spline sampled by a parameter from 0 to 1.</summary>
public interface IFlightRoute
{
    int KnotCount { get; }
    Vector3 GetPositionOnSpline(float t);
}
