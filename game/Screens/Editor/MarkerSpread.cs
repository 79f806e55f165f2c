using System.Numerics;

namespace Bastionfray.Game.Screens.Editor;

/// <summary>
/// Moves the castle page's markers and hero badges apart where their boxes would overlap, each as little as it
/// can from the point over its cell: those of one column stack up and down in the order of their points, those of
/// neighbouring columns step sideways away from each other.
/// </summary>
public static class MarkerSpread
{
    /// <summary>One box: where it wants to stand (its centre), its half size and its castle column.</summary>
    public struct Box(Vector2 centre, Vector2 half, int column)
    {
        public Vector2 Centre = centre;
        public readonly Vector2 Wanted = centre, Half = half;
        public readonly int Column = column;
    }

    /// <summary>The space left between two boxes, in canvas units.</summary>
    public const float Gap = 6f;

    const int Rounds = 80;

    public static void Spread(Span<Box> boxes)
    {
        for (int round = 0; round < Rounds; round++)
        {
            bool moved = false;
            for (int i = 0; i < boxes.Length; i++)
                for (int j = i + 1; j < boxes.Length; j++)
                    moved |= Part(ref boxes[i], ref boxes[j]);
            if (!moved) return;
        }
    }

    /// <summary>Pushes an overlapping pair apart by half the overlap each; false when they do not overlap.</summary>
    static bool Part(ref Box a, ref Box b)
    {
        Vector2 d = b.Centre - a.Centre;
        float overlapX = a.Half.X + b.Half.X + Gap - MathF.Abs(d.X);
        float overlapY = a.Half.Y + b.Half.Y + Gap - MathF.Abs(d.Y);
        if (overlapX <= 0.01f || overlapY <= 0.01f) return false;
        // A column's boxes stand one over another; boxes of two columns step aside unless stacking moves them less.
        if (a.Column == b.Column || overlapY < overlapX)
        {
            float up = Order(b.Wanted.Y - a.Wanted.Y, d.Y, a.Column - b.Column);
            float step = overlapY / 2f + 0.01f;
            a.Centre.Y -= up * step;
            b.Centre.Y += up * step;
        }
        else
        {
            float right = Order(b.Wanted.X - a.Wanted.X, d.X, b.Column - a.Column);
            float step = overlapX / 2f + 0.01f;
            a.Centre.X -= right * step;
            b.Centre.X += right * step;
        }
        return true;
    }

    /// <summary>+1 when b goes on the positive side of a, by the first of the tests that tells.</summary>
    static float Order(float first, float second, float third) =>
        first != 0f ? MathF.Sign(first) : second != 0f ? MathF.Sign(second) : third != 0f ? MathF.Sign(third) : 1f;
}
