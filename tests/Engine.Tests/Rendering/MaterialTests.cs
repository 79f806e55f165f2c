/*
 * Covers who owns a material, how its properties are looked up and how shaders are found by name.
 * Reading Material or Materials on a renderer replaces the shared materials in its slots with
 * copies of its own, while SharedMaterial and SharedMaterials give what the slots hold now. The
 * later tests work on materials and the shader registry directly, without a renderer.
 */
using System.Numerics;
using Bastionfray.Engine.Core;
using Bastionfray.Engine.Maths;
using Bastionfray.Engine.Rendering;

namespace Bastionfray.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    readonly EngineFixture _engine = new();
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The materials go in through SharedMaterials, so the renderer starts out holding the very
    /// objects passed in, with no copies made yet.
    /// </summary>
    static MeshRenderer Renderer(params Material[] materials)
    {
        var so = new SceneObject("Block");
        so.AddComponent<MeshFilter>().SharedMesh = Meshes.Box(1f);
        MeshRenderer r = so.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    [Fact]
    public void A_renderer_copies_its_material_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material(BuiltinShaders.Lit, "Bricks") { Color = Color.Blue };
        MeshRenderer a = Renderer(shared), b = Renderer(shared);
        // This read makes the copy and puts it in the slot, which is why SharedMaterial returns
        // the copy afterwards and a second read makes no other.
        Material own = a.Material!;
        Assert.Equal("Bricks (Instance)", own.Name);
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Red;
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // Assigning the shared material drops the earlier copy from the slot, so the next read has
        // to make a new one.
        a.SharedMaterial = shared;
        Assert.NotSame(own, a.Material);
    }

    [Fact]
    public void Materials_copies_every_slot_and_extra_materials_can_be_added_and_removed()
    {
        var first = new Material(BuiltinShaders.Lit, "First");
        var extra = new Material(BuiltinShaders.Unlit, "Outline");
        MeshRenderer r = Renderer(first);
        r.AddMaterial(extra);
        // Reading Materials swaps both slots for copies. From here on the renderer no longer holds
        // the object named extra, so removing it fails, and the copy in slot 1 must be passed
        // instead.
        Assert.Equal(["First (Instance)", "Outline (Instance)"], r.Materials.Select(m => m!.Name));
        Assert.False(r.RemoveMaterial(extra));
        Assert.True(r.RemoveMaterial(r.SharedMaterials[1]!));
        Assert.Equal(1, r.MaterialCount);
    }

    [Fact]
    public void Properties_answer_for_the_shader_and_fall_back_to_its_defaults()
    {
        var m = new Material(BuiltinShaders.Lit);
        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_Alpha_Missing"));
        Assert.Equal(1f, m.GetFloat("_Alpha"));
        // The first two numbers are the texture's scale and the last two its offset, so the
        // default is scale 1 with no shift.
        Assert.Equal(new Vector4(1, 1, 0, 0), m.GetVector("_MainTex_ST"));
        // A value can be stored and read back under a name the shader does not declare.
        // HasProperty goes by the shader's declarations, so it stays false.
        m.SetFloat("_Undeclared", 3f);
        Assert.False(m.HasProperty("_Undeclared"));
        Assert.Equal(3f, m.GetFloat("_Undeclared"));
        m.MainTextureScale = new Vector2(4, 2);
        Assert.Equal(new Vector4(4, 2, 0, 0), m.GetVector(Shader.PropertyToID("_MainTex_ST")));

        m.EnableKeyword("_EMISSION");
        var copy = new Material(m);
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(3f, copy.GetFloat("_Undeclared"));
        // Keywords are copied, not shared: switching one off in the copy leaves the source as it
        // was.
        copy.DisableKeyword("_EMISSION");
        Assert.True(m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_unknown_names_are_refused()
    {
        Assert.Null(Shader.Find("No/Such Shader"));
        Assert.Throws<ArgumentException>(() => new Material("No/Such Shader"));
        Shader custom = Shader.Register(new ShaderSource("Test/Custom", "void main() { finalColor = _Tint; }", ShaderProperty.Colour("_Tint", Color.Red)));
        Assert.Same(custom, Shader.Find("Test/Custom"));
        Assert.Equal(Color.Red, new Material("Test/Custom").GetColor("_Tint"));
        // The alias answers with the properties of the shader it points to, without declaring any.
        Assert.True(Shader.RegisterAlias("Test/Alias", "Test/Custom").HasProperty("_Tint"));
        Assert.Equal(Shader.PropertyToID("_Tint"), Shader.PropertyToID("_Tint"));
    }
}
