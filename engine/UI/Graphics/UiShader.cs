using System.Numerics;

namespace Bastionfray.Engine.UI.Graphics;

/// <summary>
/// A named interface "shader": the effect its materials run on a graphic's mesh and the properties
/// (with defaults) they declare. The engine registers the health bars; the game registers more.
/// </summary>
public sealed class UiShader
{
    static readonly Dictionary<string, UiShader> s_byName = new(StringComparer.Ordinal);
    static readonly object s_lock = new();
    static bool s_builtinsLoaded;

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
        lock (s_lock) s_byName[shader.Name] = shader;
        return shader;
    }

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static UiShader? Find(string name)
    {
        EnsureBuiltins();
        lock (s_lock) return s_byName.GetValueOrDefault(name);
    }

    static void EnsureBuiltins()
    {
        if (s_builtinsLoaded) return;
        lock (s_lock)
        {
            if (s_builtinsLoaded) return;
            s_builtinsLoaded = true;
            foreach (UiShader s in HealthBarEffect.Shaders()) s_byName[s.Name] = s;
        }
    }

    public override string ToString() => Name;
}
