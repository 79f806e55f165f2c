namespace Bastionfray.Engine.Rendering;

/// <summary>
/// A registered shader, found by name. The engine registers its own (<see cref="BuiltinShaders"/>);
/// the game registers more with <see cref="Register"/>. Property names map to small ids shared by
/// every shader (<see cref="PropertyToID"/>).
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    static readonly List<string> s_propertyNames = new();
    static readonly object s_lock = new();
    static bool s_builtinsLoaded;

    readonly Dictionary<int, ShaderProperty> _properties = new();
    readonly HashSet<string> _keywords;

    Shader(ShaderSource source)
    {
        Source = source;
        foreach (ShaderProperty p in source.Properties) _properties[PropertyToID(p.Name)] = p;
        _keywords = new HashSet<string>(source.Keywords, StringComparer.Ordinal);
    }

    public string Name => Source.Name;
    public ShaderSource Source { get; }
    public IReadOnlyList<ShaderProperty> Properties => Source.Properties;
    public IReadOnlyList<string> Keywords => Source.Keywords;
    public int RenderQueue => Source.RenderQueue;
    public bool IsSupported => true;

    /// <summary>Set by the drawing code: its compiled programs (opaque to everyone else).</summary>
    internal object? Gpu { get; set; }

    public bool HasProperty(string name) => HasProperty(PropertyToID(name));
    public bool HasProperty(int id) => _properties.ContainsKey(id);
    internal bool TryGetProperty(int id, out ShaderProperty property) => _properties.TryGetValue(id, out property);
    public bool HasKeyword(string keyword) => _keywords.Contains(keyword);

    /// <summary>Switches a keyword on for every material (until the run ends).</summary>
    public static void EnableKeyword(string keyword)
    {
        RenderSystem system = RenderSystem.Current;
        if (system.GlobalKeywords.Add(keyword)) system.GlobalKeywordsVersion++;
    }

    public static void DisableKeyword(string keyword)
    {
        RenderSystem system = RenderSystem.Current;
        if (system.GlobalKeywords.Remove(keyword)) system.GlobalKeywordsVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => RenderSystem.Current.GlobalKeywords.Contains(keyword);

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static Shader? Find(string name)
    {
        EnsureBuiltins();
        lock (s_lock) return s_byName.TryGetValue(name, out Shader? s) ? s : null;
    }

    /// <summary>Registers (or replaces) a shader under its source's name.</summary>
    public static Shader Register(ShaderSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureBuiltins();
        var shader = new Shader(source);
        lock (s_lock) s_byName[source.Name] = shader;
        return shader;
    }

    /// <summary>Registers the source of an existing shader under another name.</summary>
    public static Shader RegisterAlias(string name, string existing)
    {
        Shader original = Find(existing) ?? throw new ArgumentException($"No shader named '{existing}'.", nameof(existing));
        ShaderSource s = original.Source;
        return Register(new ShaderSource(name, s.Fragment, [.. s.Properties])
        {
            Keywords = s.Keywords, Kind = s.Kind, Blend = s.Blend, ZWrite = s.ZWrite, ZTest = s.ZTest,
            Cull = s.Cull, RenderQueue = s.RenderQueue,
        });
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            EnsureBuiltins();
            lock (s_lock) return s_byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    /// <summary>A stable id for a property name, the same for every shader and material.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_lock)
        {
            if (s_propertyIds.TryGetValue(name, out int id)) return id;
            id = s_propertyNames.Count;
            s_propertyNames.Add(name);
            s_propertyIds[name] = id;
            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (s_lock) return (uint)id < (uint)s_propertyNames.Count ? s_propertyNames[id] : "";
    }

    static void EnsureBuiltins()
    {
        if (s_builtinsLoaded) return;
        lock (s_lock)
        {
            if (s_builtinsLoaded) return;
            s_builtinsLoaded = true;
            foreach (ShaderSource src in BuiltinShaders.All()) s_byName[src.Name] = new Shader(src);
        }
    }

    public override string ToString() => Name;
}
