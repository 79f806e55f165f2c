using System.Numerics;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>
/// A named interface "shader": the effect its materials run on a graphic's mesh and the properties
/// (with defaults) they declare. The engine registers the health bars; the game registers more.
/// </summary>
public sealed class UiShader
{
    static readonly Dictionary<string, UiShader> s_ByName = new(StringComparer.Ordinal);
    static readonly object s_Lock = new();
    static bool s_BuiltinsLoaded;

    public const string CastleHealthBar = "Bastionfray/UI/Castle Health Bar";
    public const string HeroHealthBar = "Bastionfray/UI/Hero Health Bar";

    public UiShader(string name, IUiMaterialEffect? effect, IReadOnlyDictionary<string, float>? floats = null, IReadOnlyDictionary<string, Vector4>? vectors = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Effect = effect;
        Floats = floats ?? new Dictionary<string, float>();
        Vectors = vectors ?? new Dictionary<string, Vector4>();
    }

    public string Name { get; }
    public IUiMaterialEffect? Effect { get; }
    public IReadOnlyDictionary<string, float> Floats { get; }

    /// <summary>Vector and colour properties.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors { get; }

    /// <summary>Registers (or replaces) a shader under its name.</summary>
    public static UiShader Register(UiShader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        EnsureBuiltins();
        lock (s_Lock) s_ByName[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static UiShader? Find(string name)
    {
        EnsureBuiltins();
        lock (s_Lock) return s_ByName.GetValueOrDefault(name);
    }

    static void EnsureBuiltins()
    {
        if (s_BuiltinsLoaded) return;
        lock (s_Lock)
        {
            if (s_BuiltinsLoaded) return;
            s_BuiltinsLoaded = true;
            foreach (UiShader s in HealthBarEffect.Shaders()) s_ByName[s.Name] = s;
        }
    }

    public override string ToString() => Name;
}
