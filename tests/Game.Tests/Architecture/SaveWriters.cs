using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// Whether a method of the read assemblies writes the save, judged by its body, not its name: it stores into a
/// field or property of a save record, changes a collection it got from one, or calls a method of the read
/// assemblies that does. A call of an interface or overridable method counts for every implementation the read
/// assemblies hold. Calls are followed <see cref="Depth"/> deep; past that, and around a cycle, a method counts as
/// not writing. A method the caller names as settling the save when read counts as not writing, and so do its callers
/// for its sake.
/// </summary>
public sealed class SaveWriters
{
    const int Depth = 8;

    readonly Func<string, bool> _isRecord;
    readonly Func<string, string, bool> _settles;
    // Each method's reaches into the read assemblies' types, by declaring type and name (an explicit
    // interface implementation by its short name).
    readonly Dictionary<(string Type, string Method), List<MetaReach>> _bodies = [];
    readonly Dictionary<string, List<string>> _subtypes = [];
    readonly Dictionary<(string Type, string Method), string?> _known = [];
    readonly HashSet<(string Type, string Method)> _open = [];

    /// <param name="isRecord">Whether a type (by full name, nested types with '+') is one the save holds.</param>
    /// <param name="settles">Whether a method (type, name) settles the save when read, and so counts as a read.</param>
    public SaveWriters(IReadOnlyList<string> assemblyPaths, Func<string, bool> isRecord, Func<string, string, bool> settles)
    {
        _isRecord = isRecord;
        _settles = settles;
        var types = new HashSet<string>();
        foreach (string path in assemblyPaths) ReadTypes(path, types);
        foreach (string path in assemblyPaths)
            foreach (((string type, string method), List<MetaReach> reaches) in MetaReachReader.ReadByMethod(path, types.Contains))
            {
                (string, string) key = (type, method.Contains('.') && !method.StartsWith('.') ? method[(method.LastIndexOf('.') + 1)..] : method);
                if (_bodies.TryGetValue(key, out List<MetaReach>? known)) known.AddRange(reaches);
                else _bodies[key] = reaches;
            }
    }

    public bool Writes(string type, string method) => Write(type, method) is not null;

    /// <summary>The first write the method makes, as the chain of calls that leads to it; null when it writes nothing.</summary>
    public string? Write(string type, string method) => Write(type, method, Depth);

    string? Write(string type, string method, int depth)
    {
        if (_known.TryGetValue((type, method), out string? known)) return known;
        if (depth == 0 || _settles(type, method) || !_open.Add((type, method))) return null;
        string? write = null;
        foreach (MetaReach reach in _bodies.GetValueOrDefault((type, method), []))
        {
            write = reach.Kind == ReachKind.Call
                ? Write(reach.Type, reach.Member, depth - 1) is { } further ? reach.Callee + " → " + further : null
                : _isRecord(reach.Type) ? reach.Callee : null;
            if (write is not null) break;
        }
        foreach (string sub in _subtypes.GetValueOrDefault(type, []))
        {
            if (write is not null) break;
            if (Write(sub, method, depth - 1) is { } further) write = sub[(sub.LastIndexOf('.') + 1)..] + "." + method + " → " + further;
        }
        _open.Remove((type, method));
        _known[(type, method)] = write;
        return write;
    }

    void ReadTypes(string assemblyPath, HashSet<string> types)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        foreach (TypeDefinitionHandle handle in md.TypeDefinitions)
        {
            string type = names.Of(handle);
            types.Add(type);
            TypeDefinition definition = md.GetTypeDefinition(handle);
            IEnumerable<EntityHandle> bases = definition.GetInterfaceImplementations().Select(i => md.GetInterfaceImplementation(i).Interface);
            if (!definition.BaseType.IsNil) bases = bases.Append(definition.BaseType);
            foreach (EntityHandle b in bases)
                if (names.In(b).FirstOrDefault() is { } name)
                {
                    if (!_subtypes.TryGetValue(name, out List<string>? subtypes)) _subtypes[name] = subtypes = [];
                    subtypes.Add(type);
                }
        }
    }
}
