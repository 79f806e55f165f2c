using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>How code reaches a service without declaring it.</summary>
public enum LookupKind
{
    /// <summary><c>ServiceRegistry.Get/Keep/GetOrAdd</c>, or the backend's <c>DevozoVezarServices</c> (and its scopes') <c>Get/TryGet</c>.</summary>
    Services,
    /// <summary>A static <c>Instance</c> property: <c>Singleton&lt;T&gt;.Instance</c> (or <c>HasInstance</c>) or a game facade.</summary>
    Instance,
    /// <summary><c>World.Current</c> (or <c>World.OfThisFlow</c>, the same off the main thread).</summary>
    WorldCurrent,
}

/// <summary>One look-up: the type that wrote it (a lambda or state machine counts for the type it is in),
/// for the body of a static <c>Instance</c> facade that facade's property name, and whether the code
/// runs with no instance (a static member, or a lambda or state machine written in one).</summary>
public readonly record struct ServiceLookup(string Owner, LookupKind Kind, string? Facade, bool FromStatic = false);

/// <summary>A <c>new</c> of a game type: the type made, and whether the code making it runs with no instance (a static method, a static constructor, a lambda written in one).</summary>
public readonly record struct Creation(string Type, bool FromStatic);

/// <summary>Reads the look-ups and creations of one compiled assembly from its method bodies.</summary>
public static class ServiceLookupReader
{
    const string Registry = "Bastionfray.Engine.Core.ServiceRegistry";
    const string BackendServices = "Bastionfray.Backend.Core.Registry.DevozoVezarServices";
    const string BackendScope = "Bastionfray.Backend.Core.Registry.ServiceScope";
    const string Singleton = "Bastionfray.Engine.Core.Singleton`1";
    const string World = "Bastionfray.Engine.Core.World";
    static readonly HashSet<string> s_registryCalls = ["Get", "TryGet", "Keep", "GetOrAdd"];

    /// <param name="isGameType">Whether a type (by full name) is the game's own, so that its static <c>Instance</c> counts.</param>
    public static (List<ServiceLookup> Lookups, List<Creation> Creations) Read(string assemblyPath, Func<string, bool> isGameType)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        var lookups = new List<ServiceLookup>();
        var creations = new List<Creation>();

        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(typeHandle);
            TypeDefinitionHandle ownerHandle = Writer(md, typeHandle);
            if (md.GetString(md.GetTypeDefinition(ownerHandle).Name).StartsWith('<')) continue; // <Module>, <PrivateImplementationDetails>
            string owner = names.Of(ownerHandle);
            foreach (MethodDefinitionHandle m in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                if (method.RelativeVirtualAddress == 0) continue;
                string name = md.GetString(method.Name);
                string? facade = ownerHandle == typeHandle && IsStatic(method) && IsInstanceGetter(name) ? name["get_".Length..] : null;
                bool? fromStatic = null;
                foreach ((ILOpCode code, EntityHandle token) in TypeReferenceReader.TokenInstructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader()))
                {
                    if (code is not (ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj)) continue;
                    if (Called(md, names, token) is not { } called) continue;
                    if (code == ILOpCode.Newobj)
                    {
                        if (isGameType(called.Type))
                            creations.Add(new Creation(called.Type, fromStatic ??= RunsStatic(md, ownerHandle, typeHandle, method)));
                        continue;
                    }
                    if (KindOf(called, isGameType) is { } kind)
                        lookups.Add(new ServiceLookup(owner, kind, facade, fromStatic ??= RunsStatic(md, ownerHandle, typeHandle, method)));
                }
            }
        }
        return (lookups, creations);
    }

    static LookupKind? KindOf((string Type, string Name, bool Static) called, Func<string, bool> isGameType)
    {
        if (called.Type is Registry or BackendServices or BackendScope && s_registryCalls.Contains(called.Name)) return LookupKind.Services;
        if (called.Static && (IsInstanceGetter(called.Name) && (called.Type == Singleton || isGameType(called.Type))
            || called.Type == Singleton && called.Name == "get_HasInstance")) return LookupKind.Instance;
        if (called.Type == World && called.Name is "get_Current" or "get_OfThisFlow") return LookupKind.WorldCurrent;
        return null;
    }

    static bool IsInstanceGetter(string name) => string.Equals(name, "get_Instance", StringComparison.OrdinalIgnoreCase);

    static bool IsStatic(MethodDefinition method) => (method.Attributes & MethodAttributes.Static) != 0;

    // The type whose source wrote a type: compiler-generated nested types (closures, state machines) belong to the type around them.
    static TypeDefinitionHandle Writer(MetadataReader md, TypeDefinitionHandle handle)
    {
        while (true)
        {
            TypeDefinition type = md.GetTypeDefinition(handle);
            TypeDefinitionHandle outer = type.GetDeclaringType();
            if (outer.IsNil || !md.GetString(type.Name).StartsWith('<')) return handle;
            handle = outer;
        }
    }

    // Whether the source method a body comes from has no instance: the method itself, or for a lambda,
    // local function or state machine the method named in its generated name ("<Build>b__0", "<Load>d__3").
    static bool RunsStatic(MetadataReader md, TypeDefinitionHandle owner, TypeDefinitionHandle declaring, MethodDefinition method)
    {
        string name = md.GetString(method.Name);
        if (owner == declaring && !name.StartsWith('<')) return IsStatic(method);
        string? source = SourceName(name) ?? SourceName(md.GetString(md.GetTypeDefinition(declaring).Name));
        if (source is null) return false;
        if (source == ".cctor") return true;
        var found = md.GetTypeDefinition(owner).GetMethods().Select(md.GetMethodDefinition).Where(d => md.GetString(d.Name) == source).ToList();
        return found.Count > 0 && found.All(IsStatic);
    }

    static string? SourceName(string generated)
    {
        int close = generated.IndexOf('>');
        return generated.StartsWith('<') && close > 1 ? generated[1..close] : null;
    }

    // The type, name and staticness of the method a call or new names.
    static (string Type, string Name, bool Static)? Called(MetadataReader md, TypeReferenceReader.TypeNames names, EntityHandle token)
    {
        switch (token.Kind)
        {
            case HandleKind.MethodDefinition:
                MethodDefinition def = md.GetMethodDefinition((MethodDefinitionHandle)token);
                return (names.Of(def.GetDeclaringType()), md.GetString(def.Name), IsStatic(def));
            case HandleKind.MemberReference:
                MemberReference member = md.GetMemberReference((MemberReferenceHandle)token);
                if (member.GetKind() != MemberReferenceKind.Method || names.In(member.Parent).FirstOrDefault() is not { } parent) return null;
                bool isStatic = !md.GetBlobReader(member.Signature).ReadSignatureHeader().IsInstance;
                return (parent, md.GetString(member.Name), isStatic);
            case HandleKind.MethodSpecification:
                return Called(md, names, md.GetMethodSpecification((MethodSpecificationHandle)token).Method);
            default:
                return null;
        }
    }
}
