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
/// Reads how the method bodies of one compiled assembly reach into the meta game. <see cref="ReadNamed"/> lists the
/// members of meta types each body names; <see cref="ReadByMethod"/> also follows, inside the meta game's own bodies,
/// the collections a method got from a meta type: a change to one counts, also inside a method of the same assembly
/// the collection was handed to. A collection's receiver is taken as the last value of its type the method loaded.
/// </summary>
public static class MetaReachReader
{
    static readonly HashSet<string> s_collectionChanges =
    [
        "set_Item", "Add", "AddRange", "Insert", "InsertRange", "Remove", "RemoveAt", "RemoveAll", "RemoveRange",
        "RemoveWhere", "Clear", "TryAdd", "Push", "Pop", "Enqueue", "Dequeue", "Sort", "Reverse", "UnionWith", "ExceptWith",
        "IntersectWith",
    ];

    /// <summary>Each call of a meta method, method taken as a delegate, and store into a meta field or setter that
    /// the bodies of the read assembly name, by the type that names it (a lambda or state machine counts for the
    /// type it is in).</summary>
    /// <param name="isMeta">Whether a type (by full name, nested types with '+') is defined by the meta game.</param>
    /// <param name="writesThrough">Whether a virtual call of a method (type, name) of a type that is not the meta
    /// game's reaches an implementation in it that writes: such a call counts as a call into the meta game.</param>
    public static List<MetaReach> ReadNamed(string assemblyPath, Func<string, bool> isMeta, Func<string, string, bool> writesThrough)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        var reaches = new List<MetaReach>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            string caller = names.Of(typeHandle).Split('+')[0];
            if (caller.StartsWith('<')) continue;
            foreach (MethodDefinitionHandle m in md.GetTypeDefinition(typeHandle).GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                if (method.RelativeVirtualAddress == 0) continue;
                foreach ((ILOpCode code, EntityHandle token) in TypeReferenceReader.TokenInstructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader()))
                {
                    if (Member(md, names, token) is not { } member) continue;
                    if (!isMeta(member.Type))
                    {
                        if (code is ILOpCode.Callvirt or ILOpCode.Ldvirtftn && !member.Field && writesThrough(member.Type, member.Name))
                            reaches.Add(new MetaReach(caller, member.Type, member.Name, ReachKind.Call));
                        continue;
                    }
                    ReachKind? kind = code switch
                    {
                        ILOpCode.Stfld or ILOpCode.Stsfld when member.Field => ReachKind.Store,
                        ILOpCode.Call or ILOpCode.Callvirt when !member.Field =>
                            member.Name.StartsWith("set_", StringComparison.Ordinal) ? ReachKind.Store : ReachKind.Call,
                        ILOpCode.Ldftn or ILOpCode.Ldvirtftn when !member.Field => ReachKind.Call,
                        _ => null,
                    };
                    if (kind is { } k) reaches.Add(new MetaReach(caller, member.Type, member.Name, k));
                }
            }
        }
        return reaches;
    }

    /// <summary>The reaches of each method of the read assembly, by its declaring type (nested with '+') and name;
    /// overloads share an entry.</summary>
    public static Dictionary<(string Type, string Method), List<MetaReach>> ReadByMethod(string assemblyPath, Func<string, bool> isMeta)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        // Which meta value each argument of a method of this assembly was handed, when one was.
        var handedOver = new Dictionary<MethodDefinitionHandle, (string Type, string Member)?[]>();
        var methods = new List<(string Type, MethodDefinitionHandle Handle)>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            string type = names.Of(typeHandle);
            if (type.StartsWith('<')) continue;
            foreach (MethodDefinitionHandle m in md.GetTypeDefinition(typeHandle).GetMethods())
                if (md.GetMethodDefinition(m).RelativeVirtualAddress != 0) methods.Add((type, m));
        }

        // Hand-overs are followed round by round until no new one shows (a helper handing on to a helper); each
        // argument is handed a value once, so the rounds end.
        var byMethod = new Dictionary<(string, string), List<MetaReach>>();
        bool handed = true;
        while (handed)
        {
            byMethod.Clear();
            handed = false;
            foreach ((string type, MethodDefinitionHandle m) in methods)
            {
                (string, string) key = (type, md.GetString(md.GetMethodDefinition(m).Name));
                handed |= ReadMethod(md, names, pe, type, m, isMeta, handedOver, r =>
                {
                    if (!byMethod.TryGetValue(key, out List<MetaReach>? list)) byMethod[key] = list = [];
                    list.Add(r);
                });
            }
        }
        return byMethod;
    }

    /// <returns>Whether the method handed a meta value to an argument not known to hold one.</returns>
    static bool ReadMethod(MetadataReader md, TypeReferenceReader.TypeNames names, PEReader pe, string caller, MethodDefinitionHandle handle,
        Func<string, bool> isMeta, Dictionary<MethodDefinitionHandle, (string Type, string Member)?[]> handedOver, Action<MetaReach> found)
    {
        MethodDefinition method = md.GetMethodDefinition(handle);
        MethodBodyBlock body = pe.GetMethodBody(method.RelativeVirtualAddress);
        string[] arguments = Arguments(names, method);
        string[] locals = body.LocalSignature.IsNil ? []
            : [.. md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null).Select(l => string.Join(",", l))];
        // What each local holds: the meta member its value came from, and whether this method made it.
        var localValues = new Value[locals.Length];
        (string Type, string Member)?[]? held = handedOver.GetValueOrDefault(handle);
        bool handed = false;
        // The values of each type this method loaded and has not used up yet, last on top: a stack by type.
        var loaded = new Dictionary<string, List<Value>>();
        // The types of those values in the order loaded, for a copy of the top one.
        var order = new List<string>();
        // An iterator or async method runs its body in the state machine it makes (a class, or in a release build
        // a struct held in a local): that body is its own.
        foreach (string local in locals) RunsIn(local);
        foreach ((ILOpCode code, EntityHandle token, int index) in TypeReferenceReader.Instructions(body.GetILReader()))
        {
            switch (code)
            {
                case ILOpCode.Ldarg or ILOpCode.Ldarg_s or >= ILOpCode.Ldarg_0 and <= ILOpCode.Ldarg_3:
                    if (index < arguments.Length) Load(arguments[index], new Value(held?[index], false));
                    continue;
                case ILOpCode.Stloc or ILOpCode.Stloc_s or >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3:
                    if (index < locals.Length) localValues[index] = Take(locals[index]);
                    continue;
                case ILOpCode.Ldloc or ILOpCode.Ldloc_s or >= ILOpCode.Ldloc_0 and <= ILOpCode.Ldloc_3:
                    if (index < locals.Length) Load(locals[index], localValues[index]);
                    continue;
                case ILOpCode.Dup:
                    if (order.Count > 0) Load(order[^1], loaded[order[^1]][^1]);
                    continue;
            }
            if (token.IsNil || Member(md, names, token) is not { } member) continue;
            // An iterator's or async method's local, hoisted into a field of its state machine, is still a local.
            if (member.Field && member.Own && member.Name.StartsWith('<')) continue;
            bool meta = isMeta(member.Type);
            switch (code)
            {
                case ILOpCode.Stfld or ILOpCode.Stsfld when member.Field:
                    Take(member.Result);
                    // Filling in an object this method made writes no state.
                    bool made = code == ILOpCode.Stfld && Take(member.TypeKey).Made;
                    if (meta && !made) found(new MetaReach(caller, member.Type, member.Name, ReachKind.Store));
                    break;
                case ILOpCode.Ldfld or ILOpCode.Ldsfld when member.Field:
                    bool fromMade = code == ILOpCode.Ldfld && Take(member.TypeKey).Made;
                    Load(member.Result, new Value(meta && !fromMade ? (member.Type, member.Name) : null, false));
                    break;
                case ILOpCode.Newobj when !member.Field:
                    RunsIn(member.Type);
                    HandOver(token, TakeArguments(member.Parameters));
                    Load(member.TypeKey, new Value(null, true));
                    break;
                case ILOpCode.Ldftn or ILOpCode.Ldvirtftn when !member.Field && meta:
                    found(new MetaReach(caller, member.Type, member.Name, ReachKind.Call));
                    break;
                case ILOpCode.Call or ILOpCode.Callvirt when !member.Field:
                    Value[] given = TakeArguments(member.Parameters);
                    Value receiver = member.Instance ? Take(member.TypeKey) : default;
                    bool setter = member.Name.StartsWith("set_", StringComparison.Ordinal);
                    if (meta && !(setter && receiver.Made))
                        found(new MetaReach(caller, member.Type, member.Name, setter ? ReachKind.Store : ReachKind.Call));
                    else if (!meta && s_collectionChanges.Contains(member.Name) && receiver.Source is { } source)
                        found(new MetaReach(caller, source.Type, source.Member + "." + member.Name, ReachKind.CollectionChange));
                    HandOver(token, given);
                    Load(member.Result, new Value(meta ? (member.Type, member.Name) : null, false));
                    break;
            }
        }
        return handed;

        void RunsIn(string type)
        {
            if (type.Contains("+<", StringComparison.Ordinal) && type.Contains(">d__", StringComparison.Ordinal) && isMeta(type))
                found(new MetaReach(caller, type, "MoveNext", ReachKind.Call));
        }

        void Load(string type, Value value)
        {
            if (type.Length == 0) return;
            if (!loaded.TryGetValue(type, out List<Value>? stack)) loaded[type] = stack = [];
            stack.Add(value);
            order.Add(type);
        }

        Value Take(string type)
        {
            if (!loaded.TryGetValue(type, out List<Value>? stack) || stack.Count == 0) return default;
            Value top = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            order.RemoveAt(order.LastIndexOf(type));
            return top;
        }

        Value[] TakeArguments(string[] parameters)
        {
            var given = new Value[parameters.Length];
            for (int i = parameters.Length - 1; i >= 0; i--) given[i] = parameters[i].Length == 0 ? default : Take(parameters[i]);
            return given;
        }

        // A method of this assembly called with a meta value holds it in that argument.
        void HandOver(EntityHandle token, Value[] given)
        {
            if (token.Kind == HandleKind.MethodSpecification) token = md.GetMethodSpecification((MethodSpecificationHandle)token).Method;
            if (token.Kind != HandleKind.MethodDefinition) return;
            var callee = (MethodDefinitionHandle)token;
            int self = md.GetMethodDefinition(callee).DecodeSignature(names, null).Header.IsInstance ? 1 : 0;
            for (int i = 0; i < given.Length; i++)
            {
                if (given[i].Source is not { } source) continue;
                if (!handedOver.TryGetValue(callee, out (string, string)?[]? sources)) handedOver[callee] = sources = new (string, string)?[given.Length + self];
                if (sources[i + self] is not null) continue;
                sources[i + self] = source;
                handed = true;
            }
        }
    }

    /// <summary>A value a method loaded: the meta member it came from (null when not one), and whether the method made it.</summary>
    readonly record struct Value((string Type, string Member)? Source, bool Made);

    /// <summary>The type of each argument a method's body loads by index ("" for <c>this</c>).</summary>
    static string[] Arguments(TypeReferenceReader.TypeNames names, MethodDefinition method)
    {
        MethodSignature<IEnumerable<string>> signature = method.DecodeSignature(names, null);
        return [.. signature.Header.IsInstance ? [""] : Array.Empty<string>(), .. signature.ParameterTypes.Select(p => string.Join(",", p))];
    }

    /// <summary>The member an instruction names: its declaring type (the generic type of an instance), that type
    /// with its arguments as a key, its name, the type it yields (a field's type, a method's return type), a method's
    /// parameter types and whether it takes an instance, and whether the read assembly defines it.</summary>
    static (string Type, string TypeKey, string Name, string Result, string[] Parameters, bool Instance, bool Field, bool Own)? Member(
        MetadataReader md, TypeReferenceReader.TypeNames names, EntityHandle token)
    {
        if (token.Kind == HandleKind.MethodSpecification) token = md.GetMethodSpecification((MethodSpecificationHandle)token).Method;
        switch (token.Kind)
        {
            case HandleKind.FieldDefinition:
                FieldDefinition own = md.GetFieldDefinition((FieldDefinitionHandle)token);
                string ownType = names.Of(own.GetDeclaringType());
                return (ownType, ownType, md.GetString(own.Name), string.Join(",", own.DecodeSignature(names, null)), [], false, true, true);
            case HandleKind.MethodDefinition:
                MethodDefinition ownMethod = md.GetMethodDefinition((MethodDefinitionHandle)token);
                string declaring = names.Of(ownMethod.GetDeclaringType());
                MethodSignature<IEnumerable<string>> ownSignature = ownMethod.DecodeSignature(names, null);
                return (declaring, declaring, md.GetString(ownMethod.Name), string.Join(",", ownSignature.ReturnType),
                    [.. ownSignature.ParameterTypes.Select(p => string.Join(",", p))], ownSignature.Header.IsInstance, false, true);
            case not HandleKind.MemberReference:
                return null;
        }
        MemberReference member = md.GetMemberReference((MemberReferenceHandle)token);
        string[] parent = [.. names.In(member.Parent)];
        if (parent.Length == 0) return null;
        if (member.GetKind() == MemberReferenceKind.Field)
            return (parent[0], string.Join(",", parent), md.GetString(member.Name), string.Join(",", member.DecodeFieldSignature(names, null)), [], false, true, false);
        MethodSignature<IEnumerable<string>> signature = member.DecodeMethodSignature(names, null);
        return (parent[0], string.Join(",", parent), md.GetString(member.Name), string.Join(",", signature.ReturnType),
            [.. signature.ParameterTypes.Select(p => string.Join(",", p))], signature.Header.IsInstance, false, false);
    }
}
