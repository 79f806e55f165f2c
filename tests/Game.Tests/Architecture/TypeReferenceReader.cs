using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>A type that one type of an assembly refers to, by full name: "Namespace.Outer+Inner".</summary>
public readonly record struct TypeReferenceEdge(string From, string To);

/// <summary>
/// Reads every type reference a compiled assembly makes, from its metadata and its method bodies:
/// base types and interfaces, fields, method and property signatures, locals, attributes, and each
/// type, method or field an instruction names. Generic arguments count as references too.
/// </summary>
public static class TypeReferenceReader
{
    static readonly Dictionary<short, OperandType> s_operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    public static HashSet<TypeReferenceEdge> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var edges = new HashSet<TypeReferenceEdge>();
        var names = new TypeNames(md);

        foreach (TypeDefinitionHandle handle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(handle);
            string from = names.Of(handle);
            if (from == "<Module>") continue;
            void Add(IEnumerable<string> targets)
            {
                foreach (string to in targets)
                    if (to != from) edges.Add(new TypeReferenceEdge(from, to));
            }

            if (!type.BaseType.IsNil) Add(names.In(type.BaseType));
            foreach (InterfaceImplementationHandle i in type.GetInterfaceImplementations())
                Add(names.In(md.GetInterfaceImplementation(i).Interface));
            foreach (GenericParameterHandle g in type.GetGenericParameters())
                foreach (GenericParameterConstraintHandle c in md.GetGenericParameter(g).GetConstraints())
                    Add(names.In(md.GetGenericParameterConstraint(c).Type));
            Add(names.InAttributes(type.GetCustomAttributes()));
            foreach (FieldDefinitionHandle f in type.GetFields())
            {
                FieldDefinition field = md.GetFieldDefinition(f);
                Add(names.InSignature(field.DecodeSignature(names, null)));
                Add(names.InAttributes(field.GetCustomAttributes()));
            }
            foreach (PropertyDefinitionHandle p in type.GetProperties())
            {
                PropertyDefinition property = md.GetPropertyDefinition(p);
                MethodSignature<IEnumerable<string>> signature = property.DecodeSignature(names, null);
                Add(names.InSignature(signature.ReturnType));
                foreach (var parameter in signature.ParameterTypes) Add(parameter);
                Add(names.InAttributes(property.GetCustomAttributes()));
            }
            foreach (MethodDefinitionHandle m in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                MethodSignature<IEnumerable<string>> signature = method.DecodeSignature(names, null);
                Add(signature.ReturnType);
                foreach (var parameter in signature.ParameterTypes) Add(parameter);
                Add(names.InAttributes(method.GetCustomAttributes()));
                foreach (GenericParameterHandle g in method.GetGenericParameters())
                    foreach (GenericParameterConstraintHandle c in md.GetGenericParameter(g).GetConstraints())
                        Add(names.In(md.GetGenericParameterConstraint(c).Type));
                if (method.RelativeVirtualAddress == 0) continue;
                MethodBodyBlock body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null))
                        Add(local);
                foreach (EntityHandle token in Tokens(body.GetILReader()))
                    Add(names.In(token));
            }
        }
        return edges;
    }

    // The metadata tokens the instructions of one method body name.
    static IEnumerable<EntityHandle> Tokens(BlobReader il) => TokenInstructions(il).Select(i => i.Token);

    /// <summary>The instructions of one method body that name a type, method or field, with their opcodes.</summary>
    public static List<(ILOpCode Code, EntityHandle Token)> TokenInstructions(BlobReader il) =>
        [.. Instructions(il).Where(i => !i.Token.IsNil).Select(i => (i.Code, i.Token))];

    /// <summary>The instructions of one method body that name a type, method or field (with its token), an
    /// argument or local (with its index), or copy the value on top of the stack, with their opcodes.</summary>
    public static List<(ILOpCode Code, EntityHandle Token, int Index)> Instructions(BlobReader il)
    {
        var found = new List<(ILOpCode, EntityHandle, int)>();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            var opcode = (ILOpCode)(ushort)code;
            switch (s_operands[code])
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    found.Add((opcode, MetadataTokens.EntityHandle(il.ReadInt32()), -1));
                    break;
                case OperandType.InlineSwitch:
                    int targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.InlineSig:
                case OperandType.InlineString:
                case OperandType.ShortInlineR:
                    il.Offset += 4;
                    break;
                case OperandType.InlineVar:
                    found.Add((opcode, default, il.ReadUInt16()));
                    break;
                case OperandType.ShortInlineVar:
                    found.Add((opcode, default, il.ReadByte()));
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                    il.Offset += 1;
                    break;
                default:
                    if (opcode is >= ILOpCode.Ldarg_0 and <= ILOpCode.Ldarg_3) found.Add((opcode, default, opcode - ILOpCode.Ldarg_0));
                    else if (opcode is >= ILOpCode.Ldloc_0 and <= ILOpCode.Ldloc_3) found.Add((opcode, default, opcode - ILOpCode.Ldloc_0));
                    else if (opcode is >= ILOpCode.Stloc_0 and <= ILOpCode.Stloc_3) found.Add((opcode, default, opcode - ILOpCode.Stloc_0));
                    else if (opcode == ILOpCode.Dup) found.Add((opcode, default, -1));
                    break;
            }
        }
        return found;
    }

    /// <summary>Names types and gathers, for a signature, every type it mentions (a generic instance names its type first).</summary>
    internal sealed class TypeNames(MetadataReader md) : ISignatureTypeProvider<IEnumerable<string>, object?>
    {
        public string Of(TypeDefinitionHandle handle)
        {
            TypeDefinition type = md.GetTypeDefinition(handle);
            TypeDefinitionHandle outer = type.GetDeclaringType();
            string name = md.GetString(type.Name);
            if (!outer.IsNil) return Of(outer) + "+" + name;
            string ns = md.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        string Of(TypeReferenceHandle handle)
        {
            TypeReference type = md.GetTypeReference(handle);
            string name = md.GetString(type.Name);
            if (type.ResolutionScope.Kind == HandleKind.TypeReference) return Of((TypeReferenceHandle)type.ResolutionScope) + "+" + name;
            string ns = md.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        public IEnumerable<string> In(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => [Of((TypeDefinitionHandle)handle)],
            HandleKind.TypeReference => [Of((TypeReferenceHandle)handle)],
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null),
            HandleKind.FieldDefinition => [Of(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType())],
            HandleKind.MethodDefinition => [Of(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType())],
            HandleKind.MemberReference => InMember(md.GetMemberReference((MemberReferenceHandle)handle)),
            HandleKind.MethodSpecification => InMethodSpec(md.GetMethodSpecification((MethodSpecificationHandle)handle)),
            _ => [],
        };

        IEnumerable<string> InMember(MemberReference member)
        {
            IEnumerable<string> parent = In(member.Parent);
            if (member.GetKind() == MemberReferenceKind.Field) return parent.Concat(member.DecodeFieldSignature(this, null));
            MethodSignature<IEnumerable<string>> signature = member.DecodeMethodSignature(this, null);
            return parent.Concat(signature.ReturnType).Concat(signature.ParameterTypes.SelectMany(p => p));
        }

        IEnumerable<string> InMethodSpec(MethodSpecification spec) =>
            In(spec.Method).Concat(spec.DecodeSignature(this, null).SelectMany(a => a));

        public IEnumerable<string> InSignature(IEnumerable<string> types) => types;

        public IEnumerable<string> InAttributes(CustomAttributeHandleCollection attributes) =>
            attributes.SelectMany(a => In(md.GetCustomAttribute(a).Constructor));

        public IEnumerable<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        public IEnumerable<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [Of(handle)];
        public IEnumerable<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => [Of(handle)];
        public IEnumerable<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            In(handle);
        public IEnumerable<string> GetSZArrayType(IEnumerable<string> elementType) => elementType;
        public IEnumerable<string> GetArrayType(IEnumerable<string> elementType, ArrayShape shape) => elementType;
        public IEnumerable<string> GetByReferenceType(IEnumerable<string> elementType) => elementType;
        public IEnumerable<string> GetPointerType(IEnumerable<string> elementType) => elementType;
        public IEnumerable<string> GetPinnedType(IEnumerable<string> elementType) => elementType;
        public IEnumerable<string> GetGenericInstantiation(IEnumerable<string> genericType, ImmutableArray<IEnumerable<string>> typeArguments) =>
            genericType.Concat(typeArguments.SelectMany(a => a));
        public IEnumerable<string> GetGenericMethodParameter(object? context, int index) => [];
        public IEnumerable<string> GetGenericTypeParameter(object? context, int index) => [];
        public IEnumerable<string> GetFunctionPointerType(MethodSignature<IEnumerable<string>> signature) =>
            signature.ReturnType.Concat(signature.ParameterTypes.SelectMany(p => p));
        public IEnumerable<string> GetModifiedType(IEnumerable<string> modifier, IEnumerable<string> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
