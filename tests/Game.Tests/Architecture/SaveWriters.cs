using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// Whether a method of the read assemblies writes the save, judged by its body, not its name: it stores into a
/// field or property of a save record, changes a collection it got from one, or calls a method of the read
/// assemblies that does. A call of an interface or overridable method counts for every implementation the read
/// assemblies hold. Calls are followed to any depth, and the answer does not depend on the order methods are
/// asked or declared in. A method the caller names as settling the save when read counts as not writing, and so
/// do its callers for its sake.
/// </summary>
public sealed class SaveWriters
{
    // The first write of each method that writes, as the chain of calls that leads to it.
    readonly Dictionary<(string Type, string Method), string> _writes = [];
    // The types deriving from or implementing each type, by its name.
    readonly Dictionary<string, List<string>> _subtypes = [];

    /// <param name="isRecord">Whether a type (by full name, nested types with '+') is one the save holds.</param>
    /// <param name="settles">Whether a method (type, name) settles the save when read, and so counts as a read.</param>
    public SaveWriters(IReadOnlyList<string> assemblyPaths, Func<string, bool> isRecord, Func<string, string, bool> settles)
    {
        var types = new HashSet<string>();
        var bases = new Dictionary<string, List<string>>();
        foreach (string path in assemblyPaths) ReadTypes(path, types, _subtypes, bases);
        // Each method's reaches into the read assemblies' types, by declaring type and name (an explicit
        // interface implementation by its short name).
        var bodies = new Dictionary<(string Type, string Method), List<MetaReach>>();
        foreach (string path in assemblyPaths)
            foreach (((string type, string method), List<MetaReach> reaches) in MetaReachReader.ReadByMethod(path, types.Contains))
            {
                (string, string) key = (type, method.Contains('.') && !method.StartsWith('.') ? method[(method.LastIndexOf('.') + 1)..] : method);
                if (bodies.TryGetValue(key, out List<MetaReach>? known)) known.AddRange(reaches);
                else bodies[key] = reaches;
            }

        // Every method a call can name and reach a body through: the bodies, and what they override or implement.
        var methods = new HashSet<(string Type, string Method)>();
        var open = new Stack<(string, string)>(bodies.Keys);
        while (open.TryPop(out (string Type, string Method) m))
            if (methods.Add(m))
                foreach (string b in bases.GetValueOrDefault(m.Type, [])) open.Push((b, m.Method));

        // A method writes when its body writes, a method it calls writes, or an override or implementation it
        // stands for writes: rounds until no new writer shows.
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach ((string type, string method) in methods)
            {
                if (_writes.ContainsKey((type, method)) || settles(type, method)) continue;
                string? write = null;
                foreach (MetaReach reach in bodies.GetValueOrDefault((type, method), []))
                {
                    write = reach.Kind != ReachKind.Call ? isRecord(reach.Type) ? reach.Callee : null
                        : _writes.TryGetValue((reach.Type, reach.Member), out string? further) ? reach.Callee + " → " + further : null;
                    if (write is not null) break;
                }
                foreach (string sub in _subtypes.GetValueOrDefault(type, []))
                {
                    if (write is not null) break;
                    if (_writes.TryGetValue((sub, method), out string? further)) write = sub[(sub.LastIndexOf('.') + 1)..] + "." + method + " → " + further;
                }
                if (write is null) continue;
                _writes[(type, method)] = write;
                grew = true;
            }
        }
    }

    public bool Writes(string type, string method) => _writes.ContainsKey((type, method));

    /// <summary>Whether a type the read assemblies declare by hand (not a compiler's state machine or closure)
    /// derives from or implements <paramref name="type"/> and writes in its <paramref name="method"/>.</summary>
    public bool WritesThrough(string type, string method)
    {
        var open = new Stack<string>(_subtypes.GetValueOrDefault(type, []));
        while (open.TryPop(out string? sub))
        {
            if (!sub.Contains('<') && _writes.ContainsKey((sub, method))) return true;
            foreach (string further in _subtypes.GetValueOrDefault(sub, [])) open.Push(further);
        }
        return false;
    }

    /// <summary>The first write the method makes, as the chain of calls that leads to it; null when it writes nothing.</summary>
    public string? Write(string type, string method) => _writes.GetValueOrDefault((type, method));

    static void ReadTypes(string assemblyPath, HashSet<string> types, Dictionary<string, List<string>> subtypes, Dictionary<string, List<string>> bases)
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
            IEnumerable<EntityHandle> supers = definition.GetInterfaceImplementations().Select(i => md.GetInterfaceImplementation(i).Interface);
            if (!definition.BaseType.IsNil) supers = supers.Append(definition.BaseType);
            foreach (EntityHandle s in supers)
                if (names.In(s).FirstOrDefault() is { } name)
                {
                    if (!subtypes.TryGetValue(name, out List<string>? down)) subtypes[name] = down = [];
                    down.Add(type);
                    if (!bases.TryGetValue(type, out List<string>? up)) bases[type] = up = [];
                    up.Add(name);
                }
        }
    }
}
