using System.Numerics;
using Bastionfray.Engine.Maths;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>
/// A material for user-interface graphics: a name, float and vector properties, and an optional
/// effect that turns the properties into geometry when drawn (a health bar's fill, highlight and
/// dividers). Copy it before writing when others share it.
/// </summary>
public sealed class UiMaterial
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);

    public UiMaterial(string name, IUiMaterialEffect? effect = null)
    {
        Name = name;
        Effect = effect;
    }

    /// <summary>A material of a registered shader: its effect and its declared properties with their defaults.</summary>
    public UiMaterial(UiShader shader, string? name = null) : this(name ?? shader.Name, shader.Effect)
    {
        foreach (var (k, v) in shader.Floats) _floats[k] = v;
        foreach (var (k, v) in shader.Vectors) _vectors[k] = v;
    }

    /// <summary>A material of the registered shader of that name; throws when there is none.</summary>
    public static UiMaterial ForShader(string shaderName) =>
        new(UiShader.Find(shaderName) ?? throw new ArgumentException($"No interface shader named '{shaderName}'.", nameof(shaderName)));

    /// <summary>A copy with the same name, properties and effect.</summary>
    public UiMaterial(UiMaterial source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Effect = source.Effect;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
    }

    public string Name { get; set; }
    public IUiMaterialEffect? Effect { get; set; }

    /// <summary>Bumped on every property write.</summary>
    public int Revision { get; private set; }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name);

    /// <summary>Declares a float property with its default (what a shader's property list would do).</summary>
    public UiMaterial WithFloat(string name, float value) { _floats[name] = value; return this; }
    public UiMaterial WithVector(string name, Vector4 value) { _vectors[name] = value; return this; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out Vector4 v) ? v : Vector4.Zero;
    public Color GetColor(string name) => Color.FromVector4(GetVector(name));

    public void SetFloat(string name, float value) { _floats[name] = value; Revision++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Revision++; }
    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    public override string ToString() => Name;
}

/// <summary>What a material does to a graphic's mesh each time it is drawn (its "shader").</summary>
public interface IUiMaterialEffect
{
    void Apply(UiMesh mesh, Graphic graphic, UiMaterial material);
}
