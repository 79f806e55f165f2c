using System.Numerics;
using Bastionfray.Game.Core.Ports.Combat;

namespace Bastionfray.Game.Battle.Combat.Cannon;

/// <summary>
/// The allowed aims of a guided shot (yaw, pitch in degrees) as a drag meets them. An aim that reaches
/// one stays on it while the drag pulls it less than the tolerance away (in the larger of the two
/// axes); past that it follows the drag from where it stands, never catching up what the hold kept.
/// During a drag an allowed aim catches the aim when it passes within a quarter of the tolerance, a hop
/// too small to see; an aim the game placed counts as on the allowed aim within the whole tolerance. A
/// release fires only along the aim held, so what the line shows is what a release fires.
/// </summary>
internal sealed class GuidedAim
{
    /// <summary>The share of the tolerance within which a drag is caught.</summary>
    public const float CatchShare = 0.25f;

    Vector2? _held;
    Vector2 _pull;
    // The allowed aim the drag pulled off last: it catches again once the aim has been away from it.
    Vector2? _left;
    bool _placedByGame = true;

    /// <summary>The allowed aim the aim stays on, if any.</summary>
    public Vector2? Held => _held;

    /// <summary>The game put the aim where it is (the turn's aim, a snap back).</summary>
    public void Placed()
    {
        _placedByGame = true;
        _held = _left = null;
        _pull = Vector2.Zero;
    }

    /// <summary>The allowed aim a press at <paramref name="aim"/> starts on: the one a release there would fire along.</summary>
    public Vector2? StartOn(Vector2 aim, IReadOnlyList<Vector2> slots, float tolerance) =>
        Nearest(aim, aim, slots, _placedByGame ? tolerance : tolerance * CatchShare, _left);

    /// <summary>A press at <paramref name="aim"/>; returns the allowed aim it holds on, if any.</summary>
    public Vector2? Press(Vector2 aim, IReadOnlyList<Vector2> slots, float tolerance)
    {
        _pull = Vector2.Zero;
        return _held = StartOn(aim, slots, tolerance);
    }

    /// <summary>The finger lifted.</summary>
    public void Release()
    {
        _held = null;
        _pull = Vector2.Zero;
    }

    /// <summary>Where the drag takes the aim from <paramref name="aim"/> when it turns it by
    /// <paramref name="turn"/> degrees.</summary>
    public Vector2 Move(Vector2 aim, Vector2 turn, IReadOnlyList<Vector2> slots, float tolerance)
    {
        if (turn == Vector2.Zero) return _held ?? aim;
        _placedByGame = false;
        if (_held is { } held)
        {
            _pull += turn;
            Vector2 past = BeyondTolerance(_pull, tolerance);
            if (past == Vector2.Zero) return held;
            (_held, _left, aim, turn) = (null, held, held, past);
        }
        float reach = tolerance * CatchShare;
        if (_left is { } left && Error(aim, left) > reach) _left = null;
        Vector2 to = aim + turn;
        if (Nearest(aim, to, slots, reach, _left) is not { } caught) return to;
        // A quick move that runs on past the aim it caught pulls on it like any other.
        _pull = to - caught;
        Vector2 beyond = BeyondTolerance(_pull, tolerance);
        if (beyond == Vector2.Zero)
        {
            _held = caught;
            return caught;
        }
        _left = caught;
        return caught + beyond;
    }

    static Vector2 BeyondTolerance(Vector2 pull, float tolerance) =>
        new(MathF.Sign(pull.X) * MathF.Max(0f, MathF.Abs(pull.X) - tolerance), MathF.Sign(pull.Y) * MathF.Max(0f, MathF.Abs(pull.Y) - tolerance));

    static float Error(Vector2 a, Vector2 b) => MathF.Max(MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));

    /// <summary>The allowed aim nearest the way from <paramref name="from"/> to <paramref name="to"/>
    /// within <paramref name="reach"/>, the first on ties; never <paramref name="skip"/>.</summary>
    static Vector2? Nearest(Vector2 from, Vector2 to, IReadOnlyList<Vector2> slots, float reach, Vector2? skip)
    {
        Vector2? best = null;
        float bestError = float.PositiveInfinity;
        foreach (Vector2 slot in slots)
        {
            if (slot == skip) continue;
            float error = ErrorToSegment(slot, from, to);
            if (error <= reach && error < bestError) (best, bestError) = (slot, error);
        }
        return best;
    }

    /// <summary>The least error between <paramref name="point"/> and the way from <paramref name="from"/>
    /// to <paramref name="to"/>: the larger axis difference is piecewise linear along the way, so its
    /// least value lies at an end or where two of its pieces meet.</summary>
    static float ErrorToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        Vector2 a = from - point, d = to - from;
        float least = MathF.Min(Error(from, point), Error(to, point));
        void Try(float t)
        {
            if (t is > 0f and < 1f && !float.IsNaN(t)) least = MathF.Min(least, Error(a + t * d, Vector2.Zero));
        }
        if (d.X != 0f) Try(-a.X / d.X);
        if (d.Y != 0f) Try(-a.Y / d.Y);
        if (d.X != d.Y) Try((a.Y - a.X) / (d.X - d.Y));
        if (d.X != -d.Y) Try(-(a.X + a.Y) / (d.X + d.Y));
        return least;
    }
}
