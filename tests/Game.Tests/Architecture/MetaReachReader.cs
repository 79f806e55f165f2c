using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>How code reaches into a type of the meta game.</summary>
public enum ReachKind
{
    /// <summary>A call of a method (or a method taken as a delegate) that is not a property setter.</summary>
    Call,
    /// <summary>A field of a meta type written, or a property setter of one called.</summary>
    Store,
    /// <summary>A collection changed (<c>set_Item</c>, <c>Add</c>, <c>Remove</c>, …) that the same method got from a meta type's getter or field.</summary>
    CollectionChange,
}

/// <summary>One reach: the type that wrote it (a lambda or state machine counts for the type it is in), the meta
/// type and member it reaches (for a collection change, the getter or field the collection came from and the
/// change made to it).</summary>
public readonly record struct MetaReach(string Caller, string Type, string Member, ReachKind Kind)
{
    public string Callee => Type[(Type.LastIndexOf('.') + 1)..] + "." + Member;

    public override string ToString() => Caller[(Caller.LastIndexOf('.') + 1)..] + " → " + Callee + (Kind == ReachKind.Call ? "" : " (" + Kind + ")");
}

/// <summary>
/// Reads, from the method bodies of one compiled assembly, every call into a method of a meta type, every write
/// of a meta type's field or property, and every change to a collection the method got from a meta type. A
/// collection's receiver is taken as the last value of its type the method loaded: when that came from a meta
/// getter or field, the change counts.
/// </summary>
public static class MetaReachReader
{
    static readonly HashSet<string> s_collectionChanges =
    [
        "set_Item", "Add", "AddRange", "Insert", "InsertRange", "Remove", "RemoveAt", "RemoveAll", "RemoveRange",
        "RemoveWhere", "Clear", "TryAdd", "Push", "Pop", "Enqueue", "Dequeue", "Sort", "Reverse", "UnionWith", "ExceptWith",
        "IntersectWith",
    ];

    /// <param name="isMeta">Whether a type (by full name, nested types with '+') is defined by the meta game.</param>
    /// <param name="callers">Whether a type of the read assembly (by full name) is one to read.</param>
    public static List<MetaReach> Read(string assemblyPath, Func<string, bool> isMeta, Func<string, bool> callers)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        var reaches = new List<MetaReach>();

        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            string caller = names.Of(typeHandle).Split('+')[0];
            if (caller.StartsWith('<') || !callers(caller)) continue;
            foreach (MethodDefinitionHandle m in md.GetTypeDefinition(typeHandle).GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                if (method.RelativeVirtualAddress == 0) continue;
                // The last value of each type this method loaded, and the meta member it came from (null when not one).
                var lastOfType = new Dictionary<string, (string Type, string Member)?>();
                foreach ((ILOpCode code, EntityHandle token) in TypeReferenceReader.TokenInstructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader()))
                {
                    if (Member(md, names, token) is not { } member) continue;
                    bool meta = !member.Own && isMeta(member.Type);
                    switch (code)
                    {
                        case ILOpCode.Stfld or ILOpCode.Stsfld when member.Field && meta:
                            reaches.Add(new MetaReach(caller, member.Type, member.Name, ReachKind.Store));
                            break;
                        case ILOpCode.Ldfld or ILOpCode.Ldsfld when member.Field:
                            Loaded(member.Result, meta ? (member.Type, member.Name) : null);
                            break;
                        case ILOpCode.Newobj when !member.Field:
                            Loaded(member.TypeKey, null);
                            break;
                        case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Ldftn or ILOpCode.Ldvirtftn when !member.Field:
                            if (meta)
                                reaches.Add(new MetaReach(caller, member.Type, member.Name, member.Name.StartsWith("set_", StringComparison.Ordinal) ? ReachKind.Store : ReachKind.Call));
                            else if (code != ILOpCode.Ldftn && code != ILOpCode.Ldvirtftn && s_collectionChanges.Contains(member.Name)
                                && lastOfType.GetValueOrDefault(member.TypeKey) is { } source)
                                reaches.Add(new MetaReach(caller, source.Type, source.Member + "." + member.Name, ReachKind.CollectionChange));
                            if (code is ILOpCode.Call or ILOpCode.Callvirt) Loaded(member.Result, meta ? (member.Type, member.Name) : null);
                            break;
                    }
                }

                void Loaded(string type, (string, string)? source)
                {
                    if (type.Length > 0) lastOfType[type] = source;
                }
            }
        }
        return reaches;
    }

    /// <summary>The member an instruction names: its declaring type (the generic type of an instance), that type
    /// with its arguments as a key, its name, the type it yields (a field's type, a method's return type), and
    /// whether the read assembly defines it.</summary>
    static (string Type, string TypeKey, string Name, string Result, bool Field, bool Own)? Member(MetadataReader md, TypeReferenceReader.TypeNames names, EntityHandle token)
    {
        if (token.Kind == HandleKind.MethodSpecification) token = md.GetMethodSpecification((MethodSpecificationHandle)token).Method;
        switch (token.Kind)
        {
            case HandleKind.FieldDefinition:
                FieldDefinition own = md.GetFieldDefinition((FieldDefinitionHandle)token);
                string ownType = names.Of(own.GetDeclaringType());
                return (ownType, ownType, md.GetString(own.Name), string.Join(",", own.DecodeSignature(names, null)), true, true);
            case HandleKind.MethodDefinition:
                MethodDefinition ownMethod = md.GetMethodDefinition((MethodDefinitionHandle)token);
                string declaring = names.Of(ownMethod.GetDeclaringType());
                return (declaring, declaring, md.GetString(ownMethod.Name), string.Join(",", ownMethod.DecodeSignature(names, null).ReturnType), false, true);
            case not HandleKind.MemberReference:
                return null;
        }
        MemberReference member = md.GetMemberReference((MemberReferenceHandle)token);
        string[] parent = [.. names.In(member.Parent)];
        if (parent.Length == 0) return null;
        bool field = member.GetKind() == MemberReferenceKind.Field;
        IEnumerable<string> result = field ? member.DecodeFieldSignature(names, null) : member.DecodeMethodSignature(names, null).ReturnType;
        return (parent[0], string.Join(",", parent), md.GetString(member.Name), string.Join(",", result), field, false);
    }
}
