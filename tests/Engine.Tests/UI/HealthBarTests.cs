/*
 * Checks the meshes that health bar materials produce by reading back the coloured quads. A test
 * puts a UiMaterial made from a named shader on a 200 by 20 image, sets its amounts as fractions
 * of the bar, and calls MeshForDrawing. Spans then turns the quads of one colour into left and
 * right edges, so the expected values are plain pixel positions.
 */
using System.Numerics;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;
using Bastionfray.Engine.UI.Core;
using Bastionfray.Engine.UI.Graphics;

namespace Bastionfray.Engine.Tests.UI;

public sealed class HealthBarTests : IDisposable
{
    readonly UiScene _ui = new();
    /// <summary>
    /// Field initialisers run in the order written, so the scene exists before this canvas is made.
    /// </summary>
    readonly Canvas _canvas = UiScene.Canvas("hud");

    public void Dispose() => _ui.Dispose();

    /// <summary>The x spans (left, right) of the drawn quads of one colour, left to right.</summary>
    static (float, float)[] Spans(UiMesh mesh, Color colour)
    {
        var spans = new List<(float, float)>();
        // Steps quad by quad, four vertices each. Vertices 0 and 2 are opposite corners and give
        // the left and right edge; vertex 0 alone decides the colour.
        for (int i = 0; i + 3 < mesh.Vertices.Count; i += 4)
        {
            if (mesh.Vertices[i].Color != colour) continue;
            float a = mesh.Vertices[i].Position.X, b = mesh.Vertices[i + 2].Position.X;
            // Rounded so that the callers can compare tuples exactly despite float error.
            spans.Add((MathF.Round(a, 3), MathF.Round(b, 3)));
        }
        return spans.OrderBy(s => s.Item1).ToArray();
    }

    [Fact]
    public void A_hero_bar_draws_its_fill_the_trailing_damage_and_dividers()
    {
        UiImage bar = UiScene.Box(_canvas, "bar", 0f, 0f, 200f, 20f);
        UiMaterial material = UiMaterial.ForShader(UiShader.HeroHealthBar);
        Assert.True(material.HasProperty("_HealthDividerSettings"));
        Assert.False(material.HasProperty("_Shield_Amount"));
        material.SetFloat("_Health_Amount", 0.5f);
        material.SetFloat("_Damage_Amount", 0.8f);
        // 500 hp, a divider every 200 hp, 5 px thick on a 200 px bar: at 40 % and 80 %.
        material.SetVector("_HealthDividerSettings", new Vector4(0.4f, 5f / 200f, 2f, 1f));
        bar.Material = material;

        UiMesh mesh = bar.MeshForDrawing();
        Assert.Equal([(0f, 100f)], Spans(mesh, material.GetColor("_FillColor")));
        // The trail starts where the health ends: 0.5 × 200 = 100 up to 0.8 × 200 = 160.
        Assert.Equal([(100f, 160f)], Spans(mesh, material.GetColor("_DamageColor")));
        // Dividers are centred on their positions: 80 and 160, each 2.5 to either side.
        Assert.Equal([(77.5f, 82.5f), (157.5f, 162.5f)], Spans(mesh, material.GetColor("_DividerColor")));

        material.SetVector("_HealthDividerSettings", Vector4.Zero);
        material.SetFloat("_Damage_Amount", 0.2f);   // caught up: no trail behind the health
        mesh = bar.MeshForDrawing();
        Assert.Empty(Spans(mesh, material.GetColor("_DamageColor")));
        Assert.Empty(Spans(mesh, material.GetColor("_DividerColor")));
        // The image's own mesh keeps its full width, because the material shapes only what
        // MeshForDrawing returns.
        Assert.Equal(200f, Bounds(bar.Mesh).Width, 3);
    }

    [Theory]
    [InlineData(0.3f, 60f)]
    [InlineData(1.7f, 200f)]   // amounts are clamped to the bar
    [InlineData(-1f, 0f)]
    public void A_castle_bar_shows_its_shield_as_a_band_along_the_top(float shield, float right)
    {
        UiImage bar = UiScene.Box(_canvas, "castle", 0f, 0f, 200f, 20f);
        bar.Material = UiMaterial.ForShader(UiShader.CastleHealthBar);
        bar.Material.SetFloat("_Shield_Amount", shield);
        UiMesh mesh = bar.MeshForDrawing();
        Color colour = bar.Material.GetColor("_ShieldColor");
        (float, float)[] spans = Spans(mesh, colour);
        // An empty shield must give no quad at all, not one of zero width, which Spans would
        // report as (0, 0).
        if (right <= 0f) { Assert.Empty(spans); return; }
        Assert.Equal([(0f, right)], spans);
        int first = mesh.Vertices.FindIndex(v => v.Color == colour);
        // The first two vertices of a quad are its lower and upper corner, so the band takes the
        // top 8 of 20 pixels.
        Assert.Equal(12f, mesh.Vertices[first].Position.Y, 3);
        Assert.Equal(20f, mesh.Vertices[first + 1].Position.Y, 3);
    }

    [Fact]
    public void Unknown_interface_shaders_are_refused_and_registered_ones_are_found()
    {
        Assert.Throws<ArgumentException>(() => UiMaterial.ForShader("Game/UI/Nothing"));
        // Register makes the shader available by name, and its dictionary supplies the values a
        // new material starts with: _Glow reads 2 without being set.
        var shader = UiShader.Register(new UiShader("Game/UI/Glow", null, new Dictionary<string, float> { ["_Glow"] = 2f }));
        Assert.Same(shader, UiShader.Find("Game/UI/Glow"));
        Assert.Equal(2f, UiMaterial.ForShader("Game/UI/Glow").GetFloat("_Glow"));
    }

    /// <summary>
    /// Only the x extent is measured; y and height are filled with 0 and mean nothing.
    /// </summary>
    static RectF Bounds(UiMesh mesh)
    {
        float min = mesh.Vertices.Min(v => v.Position.X), max = mesh.Vertices.Max(v => v.Position.X);
        return new RectF(min, 0f, max - min, 0f);
    }
}
