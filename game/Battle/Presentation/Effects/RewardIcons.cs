/*
 * Draws the reward icons in code, pixel by pixel, instead of loading pictures. A table gives each
 * icon its name, shape and two colours; Icon and Build pass its rows to Picture, which asks
 * Distance how far each pixel lies from the shape's middle and colours it accordingly. Nothing is
 * cached, so each call to Icon, Glow or Build makes new textures.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Game.Battle.Presentation.Effects;

/// <summary>The eight reward icon templates, by type index: trophy, coin, brick, ultimate charge,
/// gem, wild card, experience token and forge star; and the glow a star pops up with.</summary>
public static class RewardIcons
{
    enum Shape { Circle, Square, Diamond, Star, Card, Cup, Bolt }

    /// <summary>
    /// Row order is the type index that Icon, Build's list and the constants below rely on, so move
    /// them together.
    /// </summary>
    static readonly (string Name, Shape Shape, Color Fill, Color Rim)[] s_looks =
    [
        ("Trophy", Shape.Cup, new(1f, 0.80f, 0.20f), new(0.75f, 0.50f, 0.05f)),
        ("Coin", Shape.Circle, new(1f, 0.86f, 0.25f), new(0.80f, 0.55f, 0.10f)),
        ("Brick", Shape.Square, new(0.86f, 0.42f, 0.25f), new(0.55f, 0.22f, 0.12f)),
        ("UltimateCharge", Shape.Bolt, new(0.75f, 0.45f, 1f), new(0.40f, 0.15f, 0.70f)),
        ("Gem", Shape.Diamond, Color.FromBytes(84, 220, 140), Color.FromBytes(30, 130, 80)),
        ("WildCard", Shape.Card, Color.FromBytes(150, 96, 230), Color.FromBytes(80, 40, 140)),
        ("XpToken", Shape.Circle, new(0.35f, 0.60f, 1f), new(0.15f, 0.30f, 0.75f)),
        ("ForgeStar", Shape.Star, new(1f, 0.65f, 0.20f), new(0.80f, 0.30f, 0.05f)),
    ];

    public const int Trophy = 0, Coin = 1, Brick = 2, UltimateCharge = 3, Gem = 4, WildCard = 5;

    /// <summary>The picture of one icon, by type index, for screens that show it still.</summary>
    public static Sprite Icon(int index)
    {
        (string name, Shape shape, Color fill, Color rim) = s_looks[index];
        return Picture(name, shape, fill, rim);
    }

    public static List<SceneObject?> Build(float size = 44f)
    {
        var list = new List<SceneObject?>(s_looks.Length);
        foreach ((string name, Shape shape, Color fill, Color rim) in s_looks)
        {
            RectTransform rect = RectTransform.Create("Icon " + name);
            // Templates stay hidden; a copy has to be activated to be seen.
            rect.SceneObject.SetActive(false);
            rect.SizeDelta = new Vector2(size);
            UiImage image = rect.SceneObject.AddComponent<UiImage>();
            image.Sprite = Picture(name, shape, fill, rim);
            image.RaycastTarget = false;
            list.Add(rect.SceneObject);
        }
        return list;
    }

    public static Sprite Glow() => Picture("Glow", Shape.Circle, new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f), soft: true);

    static Sprite Picture(string name, Shape shape, Color fill, Color rim, bool soft = false)
    {
        const int n = 32;
        var tex = new Texture(n, n, "Icon " + name) { Filter = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1 on both axes: x = 0 gives -0.969 and x = 31 gives
                // 0.969.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float d = Distance(shape, u, v);   // < 1 inside
                // Soft pictures fade from the centre and ignore the rim: fill alpha 0.8 becomes
                // 0.4 at d = 0.5. Others get the rim beyond 0.78, and inside it a white tint that
                // is strongest at low u and v and gone once u + v reaches 0.75.
                Color c = d > 1f ? Color.Clear
                    : soft ? fill with { A = fill.A * (1f - d) }
                    : d > 0.78f ? rim : Color.Lerp(fill, Color.White, MathF.Max(0f, 0.35f - (u + v + 1f) * 0.2f));
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return new Sprite(tex, name: name);
    }

    /// <summary>
    /// Returns 1 on the outline and more outside. The cup joins a round bowl above v = -0.2 to a
    /// stem of half-width 0.22 and, below -0.7, a foot of 0.6. The bolt is a slanted bar whose
    /// halves shift by 0.15 in opposite directions.
    /// </summary>
    static float Distance(Shape shape, float u, float v) => shape switch
    {
        Shape.Circle => MathF.Sqrt(u * u + v * v) / 0.95f,
        Shape.Square => MathF.Max(MathF.Abs(u) / 0.9f, MathF.Abs(v) / 0.65f),
        Shape.Diamond => (MathF.Abs(u) + MathF.Abs(v)) / 0.95f,
        Shape.Card => MathF.Max(MathF.Abs(u) / 0.62f, MathF.Abs(v) / 0.92f),
        Shape.Cup => v > -0.2f ? MathF.Sqrt(u * u + (v - 0.3f) * (v - 0.3f) * 1.6f) / 0.72f : MathF.Max(MathF.Abs(u) / (v < -0.7f ? 0.6f : 0.22f), MathF.Abs(v + 0.6f) / 0.4f),
        Shape.Bolt => MathF.Abs(u + v * 0.45f - (v > 0f ? 0.15f : -0.15f)) / 0.3f + MathF.Max(0f, MathF.Abs(v) - 0.9f) * 10f,
        _ => Star(u, v),
    };

    static float Star(float u, float v)
    {
        float a = MathF.Atan2(u, v), r = MathF.Sqrt(u * u + v * v);
        // The double remainder folds negative angles into 0..72 degrees too, giving five equal
        // points; k is 1 at a tip and about 0.81 midway between tips.
        float k = MathF.Cos(MathF.PI / 5f) / MathF.Cos((a % (MathF.Tau / 5f) + MathF.Tau / 5f) % (MathF.Tau / 5f) - MathF.PI / 5f);
        // Rescales k to an outline radius of 0.95 at the tips and about 0.55 in the notches.
        return r / (0.55f + 0.4f * (k - 0.81f) / 0.19f);
    }
}
