using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>
/// Draws a health bar over a graphic's rectangle from its material's amounts (0..1, left to right):
/// the background, the trailing damage ("_Damage_Amount", shown where it runs ahead of the
/// health), the health fill ("_Health_Amount"), the shield as a band along the top
/// ("_Shield_Amount") and dividers from "_HealthDividerSettings" (x spacing and y thickness as
/// fractions of the width, z the count, w on above 0.5).
/// </summary>
public sealed class HealthBarEffect : IUiMaterialEffect
{
    public static readonly HealthBarEffect Instance = new();

    /// <summary>Fraction of the bar's height the shield band covers, from the top.</summary>
    const float ShieldBand = 0.4f;

    static readonly Dictionary<string, Vector4> s_colours = new()
    {
        ["_BackColor"] = new Color(0.08f, 0.08f, 0.1f, 0.85f).ToVector4(),
        ["_FillColor"] = new Color(0.3f, 0.85f, 0.3f, 1f).ToVector4(),
        ["_DamageColor"] = new Color(1f, 0.85f, 0.35f, 1f).ToVector4(),
        ["_ShieldColor"] = new Color(0.35f, 0.75f, 1f, 0.9f).ToVector4(),
        ["_DividerColor"] = new Color(0f, 0f, 0f, 0.8f).ToVector4(),
    };

    internal static IEnumerable<UiShader> Shaders()
    {
        var colours = new Dictionary<string, Vector4>(s_colours);
        colours.Remove("_DividerColor");
        yield return new UiShader(UiShader.CastleHealthBar, Instance,
            new Dictionary<string, float> { ["_Health_Amount"] = 1f, ["_Damage_Amount"] = 1f, ["_Shield_Amount"] = 0f }, colours);
        yield return new UiShader(UiShader.HeroHealthBar, Instance,
            new Dictionary<string, float> { ["_Health_Amount"] = 1f, ["_Damage_Amount"] = 1f },
            new Dictionary<string, Vector4>(s_colours) { ["_HealthDividerSettings"] = Vector4.Zero });
    }

    public void Apply(UiMesh mesh, Graphic graphic, UiMaterial material)
    {
        if (mesh.VertexCount == 0) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue), uvMin = new(float.MaxValue), uvMax = new(float.MinValue);
        foreach (UiVertex v in mesh.Vertices)
        {
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            uvMin = Vector2.Min(uvMin, v.Uv);
            uvMax = Vector2.Max(uvMax, v.Uv);
        }
        var bar = new Bar(mesh, min, max, uvMin, uvMax);
        mesh.Clear();

        float health = Amount(material, "_Health_Amount");
        float damage = Amount(material, "_Damage_Amount");
        bar.Quad(0f, 1f, 0f, 1f, Colour(material, "_BackColor"));
        if (damage > health) bar.Quad(health, damage, 0f, 1f, Colour(material, "_DamageColor"));
        bar.Quad(0f, health, 0f, 1f, Colour(material, "_FillColor"));
        if (material.HasProperty("_Shield_Amount"))
            bar.Quad(0f, Amount(material, "_Shield_Amount"), 1f - ShieldBand, 1f, Colour(material, "_ShieldColor"));

        Vector4 dividers = material.GetVector("_HealthDividerSettings");
        if (dividers.W > 0.5f && dividers.X > 0f)
        {
            int count = (int)MathF.Min(dividers.Z, 256f);
            float half = MathF.Max(dividers.Y, 0f) * 0.5f;
            Color c = Colour(material, "_DividerColor");
            for (int k = 1; k <= count; k++)
            {
                float x = k * dividers.X;
                if (x >= 1f) break;
                bar.Quad(x - half, x + half, 0f, 1f, c);
            }
        }
    }

    static float Amount(UiMaterial m, string name) => Math.Clamp(m.GetFloat(name), 0f, 1f);

    /// <summary>The material's colour, or the bar's own when the material does not declare it.</summary>
    static Color Colour(UiMaterial m, string name) => m.HasProperty(name) ? m.GetColor(name) : Color.FromVector4(s_colours[name]);

    readonly struct Bar(UiMesh mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax)
    {
        /// <summary>A quad over fractions of the bar's width (x) and height (y).</summary>
        public void Quad(float x0, float x1, float y0, float y1, Color colour)
        {
            x0 = Math.Clamp(x0, 0f, 1f);
            x1 = Math.Clamp(x1, 0f, 1f);
            if (x1 <= x0 || colour.A <= 0f) return;
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            mesh.AddQuad(min + (max - min) * a, min + (max - min) * b,
                uvMin + (uvMax - uvMin) * a, uvMin + (uvMax - uvMin) * b, colour);
        }
    }
}
