using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>The sprite sheet of an impact's blast: a ragged fireball that swells, cools and thins to smoke.</summary>
public static class BlastSheet
{
    public const int Columns = 4, Rows = 4, CellSize = 64;
    /// <summary>Width of the drawn quad in world units.</summary>
    public const float WorldSize = 5f;

    // One sheet and material for every world of the process, made once even when worlds start together.
    static readonly Lazy<Texture> s_sheet = new(() => FlipbookSheet.Paint(Columns, Rows, CellSize, Paint, "Impact Blast"));
    static readonly Lazy<Material> s_material = new(() => FlipbookSheet.Material(Sheet, Columns, Rows, "FX Impact Blast"));

    public static Texture Sheet => s_sheet.Value;
    public static Material Material => s_material.Value;

    static readonly Color s_core = new(1f, 0.96f, 0.75f), s_fire = new(1f, 0.5f, 0.12f), s_ember = new(0.55f, 0.16f, 0.05f), s_smoke = new(0.3f, 0.28f, 0.27f);

    /// <summary>The colour of a frame at a point of its cell (0..1).</summary>
    static Color Paint(int frame, Vector2 p)
    {
        float t = frame / (float)(Columns * Rows - 1);
        Vector2 d = (p - new Vector2(0.5f)) * 2f;
        float r = d.Length();
        float angle = MathF.Atan2(d.Y, d.X);
        float grow = 1f - (1f - t) * (1f - t);
        float radius = (0.3f + 0.55f * grow) * (1f + 0.1f * MathF.Sin(7f * angle + frame * 0.7f) + 0.06f * MathF.Sin(13f * angle - frame * 1.3f));
        float k = r / MathF.Max(radius, 1e-3f);
        if (k >= 1f || r >= 0.97f) return Color.Clear;
        float cool = Smooth(0.2f, 0.85f, t);
        Color hot = k < 0.45f ? Color.Lerp(s_core, s_fire, k / 0.45f) : Color.Lerp(s_fire, s_ember, (k - 0.45f) / 0.55f);
        Color c = Color.Lerp(hot, s_smoke, cool * (0.6f + 0.4f * k));
        float alpha = (1f - Smooth(0.7f, 1f, k)) * (1f - MathF.Pow(t, 2.2f)) * (0.75f + 0.25f * (1f - cool));
        return c with { A = Math.Clamp(alpha, 0f, 1f) };
    }

    static float Smooth(float a, float b, float x)
    {
        float u = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}
