/*
 * Checks private field names in the compiled assemblies by reading their metadata, without loading
 * them for execution. The fact gathers the Bastionfray assemblies beside the test assembly and
 * hands each path to WronglyNamed, which walks types and fields, drops generated ones through
 * IsGenerated and Has, and yields names that Follows rejects. The theory pins Follows by example,
 * so the scan and the examples share one set of patterns.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// One private-field style in the compiled product: _camelCase instance fields, s_camelCase static
/// ones, PascalCase constants. The .editorconfig rules say the same to the editor; the build cannot
/// hold them alone, since raising the naming diagnostic there would raise every suggestion-level
/// naming rule with it.
/// </summary>
public sealed class FieldNamesTests
{
    public enum Kind { Instance, Static, Const }

    /// <summary>
    /// No underscore may follow the first one, so _tmp_Rect fails although it starts correctly.
    /// </summary>
    static readonly Regex s_instance = new("^_[a-z][A-Za-z0-9]*$");
    static readonly Regex s_static = new("^s_[a-z][A-Za-z0-9]*$");
    // Constants may keep a native header's UPPER_CASE name (O_RDONLY).
    static readonly Regex s_const = new("^[A-Z][A-Za-z0-9_]*$");

    internal static bool Follows(string name, Kind kind) => kind switch
    {
        Kind.Instance => s_instance.IsMatch(name),
        Kind.Static => s_static.IsMatch(name),
        _ => s_const.IsMatch(name),
    };

    [Theory]
    [InlineData("_speed", Kind.Instance, true)]
    [InlineData("_hpBar", Kind.Instance, true)]
    [InlineData("m_Speed", Kind.Instance, false)]
    [InlineData("speed", Kind.Instance, false)]
    [InlineData("_Speed", Kind.Instance, false)]
    [InlineData("_tmp_Rect", Kind.Instance, false)]
    [InlineData("s_cache", Kind.Static, true)]
    [InlineData("s_Cache", Kind.Static, false)]
    [InlineData("Cache", Kind.Static, false)]
    [InlineData("_cache", Kind.Static, false)]
    [InlineData("MaxRetries", Kind.Const, true)]
    [InlineData("O_RDONLY", Kind.Const, true)]
    [InlineData("k_Max", Kind.Const, false)]
    [InlineData("_max", Kind.Const, false)]
    public void Follows_TellsEachKindsStyle(string name, Kind kind, bool follows) =>
        Assert.Equal(follows, Follows(name, kind));

    [Fact]
    public void PrivateFields_FollowOneStyle_InEveryProductAssemblyAndTheseTests()
    {
        string folder = Path.GetDirectoryName(typeof(FieldNamesTests).Assembly.Location)!;
        string[] assemblies = Directory.GetFiles(folder, "Bastionfray.*.dll");
        // Without this check, a folder holding no product assemblies would give an empty list of
        // wrong names and the test would pass having read nothing.
        Assert.Contains(assemblies, a => Path.GetFileName(a) == "Bastionfray.Engine.dll");
        var wrong = new List<string>();
        foreach (string path in assemblies.Order(StringComparer.Ordinal))
            wrong.AddRange(WronglyNamed(path).Select(f => $"{Path.GetFileNameWithoutExtension(path)}: {f}"));
        Assert.True(wrong.Count == 0, "private fields off the style:\n" + string.Join("\n", wrong));
    }

    // Fields the compiler or a generator made (backing fields, closures, state machines, event fields, the
    // wire's messages and services under their own namespaces, serializer contexts) are not ours to name.
    static IEnumerable<string> WronglyNamed(string path)
    {
        // The method is an iterator, so the stream and reader stay open until the caller finishes
        // enumerating; the metadata reader depends on both.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        foreach (TypeDefinitionHandle th in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(th);
            if (IsGenerated(md, type)) continue;
            foreach (FieldDefinitionHandle fh in type.GetFields())
            {
                FieldDefinition field = md.GetFieldDefinition(fh);
                // Access is a number within the mask, not separate flags: Private is 1 and
                // Assembly is 3, so testing the Private bit alone would also take internal fields.
                if ((field.Attributes & FieldAttributes.FieldAccessMask) != FieldAttributes.Private) continue;
                string name = md.GetString(field.Name);
                // A backing field has '<' in its name, but a field-like event's field bears the
                // event's plain name and is known only by its attribute.
                if (name.Contains('<') || Has(md, field.GetCustomAttributes(), "CompilerGeneratedAttribute")) continue;
                // Literal is tested first because a constant is also marked Static in metadata;
                // the other way round, MaxRetries would be held to the s_ pattern.
                Kind kind = (field.Attributes & FieldAttributes.Literal) != 0 ? Kind.Const
                    : (field.Attributes & FieldAttributes.Static) != 0 ? Kind.Static : Kind.Instance;
                if (!Follows(name, kind)) yield return $"{md.GetString(type.Name)}.{name} ({kind})";
            }
        }
    }

    static bool IsGenerated(MetadataReader md, TypeDefinition type)
    {
        // Walks outward from the type, since a marker on an enclosing type covers what is nested
        // in it. The loop ends at the outermost type, whose declaring handle is nil.
        for (TypeDefinition t = type; ; t = md.GetTypeDefinition(t.GetDeclaringType()))
        {
            if (md.GetString(t.Name).Contains('<') || Has(md, t.GetCustomAttributes(), "CompilerGeneratedAttribute")
                || Has(md, t.GetCustomAttributes(), "GeneratedCodeAttribute")) return true;
            // Only the outermost type is asked for its namespace, because metadata leaves a nested
            // type's namespace empty.
            if (t.GetDeclaringType().IsNil) return !md.GetString(t.Namespace).StartsWith("Bastionfray", StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Compares the attribute's simple name only, so its namespace plays no part.
    /// </summary>
    static bool Has(MetadataReader md, CustomAttributeHandleCollection attributes, string attribute)
    {
        foreach (CustomAttributeHandle h in attributes)
        {
            EntityHandle ctor = md.GetCustomAttribute(h).Constructor;
            // The constructor is a member reference when the attribute type comes from another
            // assembly, and a method definition when this assembly declares it. Any other owner
            // gives a null name, which matches nothing.
            EntityHandle owner = ctor.Kind == HandleKind.MemberReference ? md.GetMemberReference((MemberReferenceHandle)ctor).Parent
                : ctor.Kind == HandleKind.MethodDefinition ? md.GetMethodDefinition((MethodDefinitionHandle)ctor).GetDeclaringType() : default;
            string? name = owner.Kind switch
            {
                HandleKind.TypeReference => md.GetString(md.GetTypeReference((TypeReferenceHandle)owner).Name),
                HandleKind.TypeDefinition => md.GetString(md.GetTypeDefinition((TypeDefinitionHandle)owner).Name),
                _ => null,
            };
            if (name == attribute) return true;
        }
        return false;
    }
}
