using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Finds the generic instantiations methods call (a list of contacts, a dictionary keyed by a
/// struct), and those these call in turn, a few calls deep, and hands each to a callback once.
/// Everything is read from the assembly files' metadata and resolved to runtime handles and types,
/// never to method or member info objects: those stay cached for the life of the process, and the
/// collections that moved them would pause the frames being drawn meanwhile. Safe to use from
/// several threads.
/// </summary>
internal sealed class GenericCallees(GenericCallees.Found found) : IDisposable
{
    /// <summary>Called once per instantiation with its runtime handle and the generic type that
    /// owns it (default for a generic method of a plain type); returns whether to look into its calls.</summary>
    public delegate bool Found(RuntimeMethodHandle method, RuntimeTypeHandle genericOwner);

    /// <summary>How many calls deep the instantiations are followed.</summary>
    public const int Depth = 4;

    readonly Dictionary<Module, Image?> _images = new();
    readonly HashSet<nint> _seen = new(1 << 16);

    /// <summary>Looks into the calls of the method <paramref name="token"/> of <paramref name="module"/>,
    /// a method outside any generic type or method.</summary>
    public void Walk(Module module, int token) => Walk(new Scope(module, null, null), token, Depth);

    /// <summary>The metadata of a module's file, or null where it has none to read.</summary>
    public MetadataReader? Metadata(Module module) => ImageOf(module)?.Metadata;

    public void Dispose()
    {
        lock (_images)
        {
            foreach (Image? image in _images.Values) image?.Reader.Dispose();
            _images.Clear();
        }
        lock (_seen) _seen.Clear();
    }

    /// <summary>The module a method's IL is read in and the generic arguments its type and method
    /// parameters stand for (null outside a generic type or method).</summary>
    readonly record struct Scope(Module Module, RuntimeTypeHandle[]? TypeArgs, RuntimeTypeHandle[]? MethodArgs)
    {
        public bool IsGeneric => TypeArgs is not null || MethodArgs is not null;
    }

    /// <summary>Where a called instantiation's code is defined, with its generic arguments; no
    /// module when that cannot be told from the metadata (its calls are then not looked into).</summary>
    readonly record struct Callee(Module? Module, int Token, Type? Owner, RuntimeTypeHandle[]? TypeArgs, RuntimeTypeHandle[]? MethodArgs, bool Abstract);

    /// <summary>An assembly file's metadata and method bodies, read once, and the call tokens already
    /// looked at outside any generic context (where a token always names the same method).</summary>
    sealed class Image
    {
        public readonly PEReader Reader;
        public readonly MetadataReader Metadata;
        public readonly TypeProvider Types;
        readonly int[] _memberRefsSeen, _methodSpecsSeen;

        public Image(PEReader reader, Module module)
        {
            Reader = reader;
            Metadata = reader.GetMetadataReader();
            Types = new TypeProvider(module);
            _memberRefsSeen = new int[(Metadata.GetTableRowCount(TableIndex.MemberRef) >> 5) + 1];
            _methodSpecsSeen = new int[(Metadata.GetTableRowCount(TableIndex.MethodSpec) >> 5) + 1];
        }

        /// <summary>Marks a call token seen; false when it already was.</summary>
        public bool FirstSight(EntityHandle token)
        {
            int row = MetadataTokens.GetRowNumber(token);
            int[] bits = token.Kind == HandleKind.MethodSpecification ? _methodSpecsSeen : _memberRefsSeen;
            if ((uint)(row >> 5) >= (uint)bits.Length) return true;
            int bit = 1 << (row & 31);
            return (Interlocked.Or(ref bits[row >> 5], bit) & bit) == 0;
        }
    }

    Image? ImageOf(Module module)
    {
        lock (_images)
        {
            if (_images.TryGetValue(module, out Image? image)) return image;
            try
            {
                string path = module.Assembly.Location;
                var reader = string.IsNullOrEmpty(path) ? null : new PEReader(File.OpenRead(path));
                image = reader is { HasMetadata: true } ? new Image(reader, module) : null;
                if (image is null) reader?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException) { image = null; }
            _images[module] = image;
            return image;
        }
    }

    void Walk(Scope scope, int token, int depth)
    {
        if (depth == 0 || ImageOf(scope.Module) is not { } image || !MethodIL(image, token, out BlobReader il)) return;
        while (il.RemainingBytes > 0)
        {
            byte b = il.ReadByte();
            OpCode op = b == 0xFE && il.RemainingBytes > 0 ? s_twoByte[il.ReadByte()] : s_oneByte[b];
            if (op.OperandType == OperandType.InlineMethod && il.RemainingBytes >= 4)
            {
                int callee = il.ReadInt32();
                // A call that names no generic parameter means the same method in every scope.
                if (MayBeInstantiation(image.Metadata, callee) && ((scope.IsGeneric && !IsClosed(image.Metadata, callee)) || image.FirstSight(MetadataTokens.EntityHandle(callee))))
                    Visit(image, callee, scope, depth);
                continue;
            }
            Skip(ref il, op);
        }
    }

    /// <summary>Hands the instantiation a call names to the callback, once, then looks into its own calls.</summary>
    void Visit(Image image, int callee, Scope scope, int depth)
    {
        RuntimeMethodHandle handle;
        try { handle = scope.Module.ModuleHandle.ResolveMethodHandle(callee, scope.TypeArgs, scope.MethodArgs); }
        catch (Exception e) when (IsSkippable(e)) { return; }
        // Instantiations over reference types resolve to the one handle of the code they share.
        lock (_seen)
            if (!_seen.Add(handle.Value)) return;
        Callee target = Definition(image, callee, scope);
        if (target.Abstract || !found(handle, target.Owner?.TypeHandle ?? default)) return;
        if (target.Module is not null) Walk(new Scope(target.Module, target.TypeArgs, target.MethodArgs), target.Token, depth - 1);
    }

    internal static bool IsSkippable(Exception e) => e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException
        or InvalidProgramException or NotSupportedException or InvalidOperationException or MemberAccessException or MissingMethodException;

    /// <summary>Where the code a call names is defined, and the generic arguments of its type and method.</summary>
    Callee Definition(Image image, int callee, Scope scope)
    {
        MetadataReader md = image.Metadata;
        try
        {
            EntityHandle method = MetadataTokens.EntityHandle(callee);
            RuntimeTypeHandle[]? methodArgs = null;
            if (method.Kind == HandleKind.MethodSpecification)
            {
                MethodSpecification spec = md.GetMethodSpecification((MethodSpecificationHandle)method);
                ImmutableArray<Type?> args = spec.DecodeSignature(image.Types, scope);
                methodArgs = new RuntimeTypeHandle[args.Length];
                for (int i = 0; i < args.Length; i++)
                {
                    if (args[i] is not { } arg) return default;
                    methodArgs[i] = arg.TypeHandle;
                }
                method = spec.Method;
            }
            if (method.Kind == HandleKind.MethodDefinition)
            {
                MethodDefinition def = md.GetMethodDefinition((MethodDefinitionHandle)method);
                if (md.GetTypeDefinition(def.GetDeclaringType()).GetGenericParameters().Count > 0) return default;
                return new Callee(scope.Module, MetadataTokens.GetToken(method), null, null, methodArgs, (def.Attributes & MethodAttributes.Abstract) != 0);
            }
            if (method.Kind != HandleKind.MemberReference) return default;
            MemberReference member = md.GetMemberReference((MemberReferenceHandle)method);
            if (member.Parent.Kind is not (HandleKind.TypeSpecification or HandleKind.TypeReference or HandleKind.TypeDefinition)) return default;
            EntityHandle definition = member.Parent;
            Type? owner = null;
            RuntimeTypeHandle[]? typeArgs = null;
            if (member.Parent.Kind == HandleKind.TypeSpecification)
            {
                // A generic type instance: the definition is named in the blob, the arguments are the runtime's.
                BlobReader spec = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)member.Parent).Signature);
                if (spec.ReadByte() != 0x15) return default;
                spec.ReadByte();
                definition = spec.ReadTypeHandle();
                owner = Type.GetTypeFromHandle(scope.Module.ModuleHandle.ResolveTypeHandle(MetadataTokens.GetToken(member.Parent), scope.TypeArgs, scope.MethodArgs))!;
                Type[] args = owner.GenericTypeArguments;
                typeArgs = new RuntimeTypeHandle[args.Length];
                for (int i = 0; i < args.Length; i++) typeArgs[i] = args[i].TypeHandle;
            }
            Type type = Type.GetTypeFromHandle(scope.Module.ModuleHandle.ResolveTypeHandle(MetadataTokens.GetToken(definition)))!;
            if (ImageOf(type.Module) is not { } defImage) return default;
            MethodDefinitionHandle found = Find(defImage.Metadata, MetadataTokens.TypeDefinitionHandle(type.MetadataToken), md, member);
            if (found.IsNil) return default;
            bool isAbstract = (defImage.Metadata.GetMethodDefinition(found).Attributes & MethodAttributes.Abstract) != 0;
            return new Callee(type.Module, MetadataTokens.GetToken(found), owner, typeArgs, methodArgs, isAbstract);
        }
        catch (Exception e) when (IsSkippable(e)) { return default; }
    }

    /// <summary>The method of <paramref name="type"/> a member reference names, by name and signature.</summary>
    static MethodDefinitionHandle Find(MetadataReader defMd, TypeDefinitionHandle type, MetadataReader refMd, MemberReference member)
    {
        ReadOnlySpan<byte> name = Utf8(refMd, member.Name);
        foreach (MethodDefinitionHandle mh in defMd.GetTypeDefinition(type).GetMethods())
        {
            MethodDefinition m = defMd.GetMethodDefinition(mh);
            BlobReader defSignature = defMd.GetBlobReader(m.Signature), refSignature = refMd.GetBlobReader(member.Signature);
            if (Utf8(defMd, m.Name).SequenceEqual(name) && SameSignature(defMd, ref defSignature, refMd, ref refSignature)) return mh;
        }
        return default;
    }

    /// <summary>A name in the metadata's string heap, in place.</summary>
    static unsafe ReadOnlySpan<byte> Utf8(MetadataReader md, StringHandle handle)
    {
        int offset = MetadataTokens.GetHeapOffset(handle);
        var heap = new ReadOnlySpan<byte>(md.MetadataPointer + md.GetHeapMetadataOffset(HeapIndex.String) + offset, md.GetHeapSize(HeapIndex.String) - offset);
        int end = heap.IndexOf((byte)0);
        return end >= 0 ? heap[..end] : heap;
    }

    /// <summary>Whether two method signatures, each read in its own module, name the same types,
    /// types being told by their namespaces and names.</summary>
    static bool SameSignature(MetadataReader a, ref BlobReader ra, MetadataReader b, ref BlobReader rb)
    {
        byte header = ra.ReadByte();
        if (header != rb.ReadByte()) return false;
        if ((header & 0x10) != 0 && ra.ReadCompressedInteger() != rb.ReadCompressedInteger()) return false;
        int count = ra.ReadCompressedInteger();
        if (count != rb.ReadCompressedInteger()) return false;
        for (int i = 0; i <= count; i++)
            if (!SameType(a, ref ra, b, ref rb)) return false;
        return true;
    }

    static bool SameType(MetadataReader a, ref BlobReader ra, MetadataReader b, ref BlobReader rb)
    {
        byte ea = ra.ReadByte();
        if (ea != rb.ReadByte()) return false;
        switch (ea)
        {
            case 0x0F or 0x10 or 0x1D or 0x45 or 0x41: // pointer, by-ref, vector, pinned, sentinel
                return SameType(a, ref ra, b, ref rb);
            case 0x11 or 0x12: // value type, class
                return SameTypeName(a, ra.ReadTypeHandle(), b, rb.ReadTypeHandle());
            case 0x13 or 0x1E: // type or method parameter
                return ra.ReadCompressedInteger() == rb.ReadCompressedInteger();
            case 0x1F or 0x20: // modifier
                return SameTypeName(a, ra.ReadTypeHandle(), b, rb.ReadTypeHandle()) && SameType(a, ref ra, b, ref rb);
            case 0x15: // generic instance
            {
                if (ra.ReadByte() != rb.ReadByte() || !SameTypeName(a, ra.ReadTypeHandle(), b, rb.ReadTypeHandle())) return false;
                int count = ra.ReadCompressedInteger();
                if (count != rb.ReadCompressedInteger()) return false;
                for (int i = 0; i < count; i++)
                    if (!SameType(a, ref ra, b, ref rb)) return false;
                return true;
            }
            case 0x14: // array: element, rank, sizes, lower bounds
            {
                if (!SameType(a, ref ra, b, ref rb) || ra.ReadCompressedInteger() != rb.ReadCompressedInteger()) return false;
                for (int list = 0; list < 2; list++)
                {
                    int n = ra.ReadCompressedInteger();
                    if (n != rb.ReadCompressedInteger()) return false;
                    for (int i = 0; i < n; i++)
                        if ((list == 0 ? ra.ReadCompressedInteger() != rb.ReadCompressedInteger() : ra.ReadCompressedSignedInteger() != rb.ReadCompressedSignedInteger())) return false;
                }
                return true;
            }
            case 0x1B: // function pointer
                return SameSignature(a, ref ra, b, ref rb);
            default: // primitives, object, string, typed reference
                return ea is (>= 0x01 and <= 0x0E) or 0x16 or 0x18 or 0x19 or 0x1C;
        }
    }

    static bool SameTypeName(MetadataReader a, EntityHandle ha, MetadataReader b, EntityHandle hb)
    {
        if (!Name(a, ha, out StringHandle nsA, out StringHandle nameA, out EntityHandle outerA)
            || !Name(b, hb, out StringHandle nsB, out StringHandle nameB, out EntityHandle outerB)) return false;
        if (!Utf8(a, nameA).SequenceEqual(Utf8(b, nameB)) || !Utf8(a, nsA).SequenceEqual(Utf8(b, nsB))) return false;
        if (outerA.IsNil || outerB.IsNil) return outerA.IsNil == outerB.IsNil;
        return SameTypeName(a, outerA, b, outerB);
    }

    /// <summary>A type definition's or reference's namespace, name and enclosing type (nil when none).</summary>
    static bool Name(MetadataReader md, EntityHandle handle, out StringHandle ns, out StringHandle name, out EntityHandle outer)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                TypeDefinition def = md.GetTypeDefinition((TypeDefinitionHandle)handle);
                (ns, name, outer) = (def.Namespace, def.Name, def.GetDeclaringType());
                return true;
            case HandleKind.TypeReference:
                TypeReference reference = md.GetTypeReference((TypeReferenceHandle)handle);
                (ns, name) = (reference.Namespace, reference.Name);
                outer = reference.ResolutionScope.Kind == HandleKind.TypeReference ? reference.ResolutionScope : default;
                return true;
            default:
                (ns, name, outer) = (default, default, default);
                return false;
        }
    }

    /// <summary>The IL of a method of the module, read in place.</summary>
    static unsafe bool MethodIL(Image image, int token, out BlobReader il)
    {
        il = default;
        try
        {
            MethodDefinition def = image.Metadata.GetMethodDefinition(MetadataTokens.MethodDefinitionHandle(token));
            if (def.RelativeVirtualAddress == 0) return false;
            BlobReader body = image.Reader.GetSectionData(def.RelativeVirtualAddress).GetReader();
            byte first = body.ReadByte();
            int size, header;
            if ((first & 3) == 2) (size, header) = (first >> 2, 1); // tiny header
            else if ((first & 3) == 3) // fat header: flags and header size, stack, code size
            {
                body.Offset = 0;
                header = (body.ReadUInt16() >> 12) * 4;
                body.Offset = 4;
                size = body.ReadInt32();
            }
            else return false;
            if (header < 1 || size < 0 || header + size > body.Length) return false;
            il = new BlobReader(body.StartPointer + header, size);
            return true;
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Whether a call's token can name a generic instantiation: a method instantiation, or
    /// a member of a type given by a signature (a generic type instance); plain definitions cannot.</summary>
    static bool MayBeInstantiation(MetadataReader md, int token)
    {
        EntityHandle h = MetadataTokens.EntityHandle(token);
        if (h.Kind == HandleKind.MethodSpecification) return true;
        if (h.Kind != HandleKind.MemberReference) return false;
        try { return md.GetMemberReference((MemberReferenceHandle)h).Parent.Kind == HandleKind.TypeSpecification; }
        catch (BadImageFormatException) { return false; }
    }

    /// <summary>Whether a call's type and method arguments name no generic parameter of the calling code.</summary>
    static bool IsClosed(MetadataReader md, int token)
    {
        try
        {
            EntityHandle h = MetadataTokens.EntityHandle(token);
            if (h.Kind == HandleKind.MethodSpecification)
            {
                MethodSpecification spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                BlobReader args = md.GetBlobReader(spec.Signature);
                args.ReadByte();
                for (int n = args.ReadCompressedInteger(); n > 0; n--)
                    if (!IsClosed(md, ref args)) return false;
                h = spec.Method;
            }
            if (h.Kind != HandleKind.MemberReference) return true;
            EntityHandle parent = md.GetMemberReference((MemberReferenceHandle)h).Parent;
            if (parent.Kind != HandleKind.TypeSpecification) return true;
            BlobReader type = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
            return IsClosed(md, ref type);
        }
        catch (BadImageFormatException) { return false; }
    }

    static bool IsClosed(MetadataReader md, ref BlobReader r)
    {
        byte e = r.ReadByte();
        switch (e)
        {
            case 0x13 or 0x1E: // type or method parameter
                return false;
            case 0x0F or 0x10 or 0x1D or 0x45 or 0x41: // pointer, by-ref, vector, pinned, sentinel
                return IsClosed(md, ref r);
            case 0x11 or 0x12: // value type, class
                r.ReadTypeHandle();
                return true;
            case 0x1F or 0x20: // modifier
                r.ReadTypeHandle();
                return IsClosed(md, ref r);
            case 0x15: // generic instance
            {
                r.ReadByte();
                r.ReadTypeHandle();
                for (int n = r.ReadCompressedInteger(); n > 0; n--)
                    if (!IsClosed(md, ref r)) return false;
                return true;
            }
            case 0x14: // array: element, rank, sizes, lower bounds
            {
                if (!IsClosed(md, ref r)) return false;
                r.ReadCompressedInteger();
                for (int n = r.ReadCompressedInteger(); n > 0; n--) r.ReadCompressedInteger();
                for (int n = r.ReadCompressedInteger(); n > 0; n--) r.ReadCompressedSignedInteger();
                return true;
            }
            case 0x1B: // function pointer: taken as open rather than read through
                return false;
            default:
                return true;
        }
    }

    static void Skip(ref BlobReader il, OpCode op)
    {
        int size = op.OperandType switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => il.RemainingBytes >= 4 ? 4 + 4 * il.ReadInt32() - 4 : il.RemainingBytes,
            _ => 4,
        };
        il.Offset += Math.Min(Math.Max(size, 0), il.RemainingBytes);
    }

    /// <summary>The runtime types a method instantiation's arguments name; null for one it cannot make.</summary>
    sealed class TypeProvider(Module module) : ISignatureTypeProvider<Type?, Scope>
    {
        public Type? GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool),
            PrimitiveTypeCode.Byte => typeof(byte),
            PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Char => typeof(char),
            PrimitiveTypeCode.Int16 => typeof(short),
            PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.Int32 => typeof(int),
            PrimitiveTypeCode.UInt32 => typeof(uint),
            PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.UInt64 => typeof(ulong),
            PrimitiveTypeCode.Single => typeof(float),
            PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.IntPtr => typeof(nint),
            PrimitiveTypeCode.UIntPtr => typeof(nuint),
            PrimitiveTypeCode.Object => typeof(object),
            PrimitiveTypeCode.String => typeof(string),
            _ => null,
        };

        public Type? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => Resolve(handle, default);
        public Type? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => Resolve(handle, default);
        public Type? GetTypeFromSpecification(MetadataReader reader, Scope scope, TypeSpecificationHandle handle, byte rawTypeKind) => Resolve(handle, scope);

        Type? Resolve(EntityHandle handle, Scope scope)
        {
            try { return Type.GetTypeFromHandle(module.ModuleHandle.ResolveTypeHandle(MetadataTokens.GetToken(handle), scope.TypeArgs, scope.MethodArgs)); }
            catch (Exception e) when (IsSkippable(e)) { return null; }
        }

        public Type? GetSZArrayType(Type? elementType) => elementType?.MakeArrayType();
        public Type? GetArrayType(Type? elementType, ArrayShape shape) => elementType?.MakeArrayType(shape.Rank);
        public Type? GetByReferenceType(Type? elementType) => null;
        public Type? GetPointerType(Type? elementType) => null;
        public Type? GetPinnedType(Type? elementType) => elementType;
        public Type? GetModifiedType(Type? modifier, Type? unmodifiedType, bool isRequired) => unmodifiedType;
        public Type? GetFunctionPointerType(MethodSignature<Type?> signature) => null;

        public Type? GetGenericInstantiation(Type? genericType, ImmutableArray<Type?> typeArguments)
        {
            if (genericType is null || typeArguments.Any(a => a is null)) return null;
            try { return genericType.MakeGenericType([.. typeArguments!]); }
            catch (Exception e) when (IsSkippable(e)) { return null; }
        }

        public Type? GetGenericTypeParameter(Scope scope, int index) =>
            scope.TypeArgs is { } args && index < args.Length ? Type.GetTypeFromHandle(args[index]) : null;

        public Type? GetGenericMethodParameter(Scope scope, int index) =>
            scope.MethodArgs is { } args && index < args.Length ? Type.GetTypeFromHandle(args[index]) : null;
    }

    static readonly OpCode[] s_oneByte = new OpCode[256], s_twoByte = new OpCode[256];

    static GenericCallees()
    {
        foreach (FieldInfo f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_oneByte[v] = op;
            else if ((v >> 8) == 0xFE) s_twoByte[v & 0xFF] = op;
        }
    }
}
