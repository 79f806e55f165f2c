using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bastionfray.Engine;

/// <summary>
/// Compiles the methods of the game's own assemblies on a few background threads while the first
/// scenes load, so the first shot, the first collapse or the first screen of a kind does not stop a frame
/// while its code is compiled on the main thread. Framework assemblies come precompiled, but not
/// their generics over our types (a list of contacts, a dictionary keyed by a struct): those are
/// found in the calls the methods make, a few calls deep, and compiled too.
/// </summary>
public static class CodeWarmup
{
    static int s_Started;

    /// <summary>Methods compiled so far by the warm-up (for diagnostics and tests).</summary>
    public static int Prepared => s_Prepared;
    static int s_Prepared;

    /// <summary>Threads the warm-up compiles on: a few, so it is done before the first turn, and
    /// never most of the machine.</summary>
    public static int Threads { get; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>True once the warm-up has gone through every method.</summary>
    public static bool Done => Volatile.Read(ref s_Done);
    static bool s_Done;

    /// <summary>Starts the warm-up once per process, from the assemblies <paramref name="root"/> reaches.</summary>
    public static void Start(Assembly? root)
    {
        if (root is null || Interlocked.Exchange(ref s_Started, 1) == 1) return;
        var thread = new Thread(() => Run(root)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    static void Run(Assembly root)
    {
        var work = new List<(Module Module, int Token)>();
        try
        {
            // The methods are read from the files' metadata, not through reflection, so the warm-up
            // makes few objects: each collection it caused would pause the frame being drawn.
            foreach (Assembly assembly in OwnAssemblies(root))
            {
                Image? image = ImageOf(assembly.ManifestModule);
                if (image is not null) Methods(assembly.ManifestModule, image.Metadata, work);
            }
        }
        catch (Exception e) { Log.Warning($"Code warm-up stopped: {e.Message}"); }
        int next = -1, running = Threads;
        void Drain()
        {
            try
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < work.Count) PrepareDefinition(work[i].Module, work[i].Token);
            }
            catch (Exception e) { Log.Warning($"Code warm-up stopped: {e.Message}"); }
            finally
            {
                if (Interlocked.Decrement(ref running) == 0) Finish();
            }
        }
        for (int t = 1; t < Threads; t++)
            new Thread(Drain) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up " + (t + 1) }.Start();
        Drain();
    }

    static void Finish()
    {
        lock (s_Images)
        {
            foreach (Image? image in s_Images.Values) image?.Reader.Dispose();
            s_Images.Clear();
        }
        s_Seen.Clear();
        Volatile.Write(ref s_Done, true);
    }

    /// <summary>An assembly file's metadata and method bodies, read once.</summary>
    sealed class Image(PEReader reader)
    {
        public readonly PEReader Reader = reader;
        public readonly MetadataReader Metadata = reader.GetMetadataReader();
    }

    static readonly Dictionary<Module, Image?> s_Images = new();

    static Image? ImageOf(Module module)
    {
        lock (s_Images)
        {
            if (s_Images.TryGetValue(module, out Image? image)) return image;
            try
            {
                string path = module.Assembly.Location;
                image = string.IsNullOrEmpty(path) ? null : new Image(new PEReader(File.OpenRead(path)));
                if (image is not null && !image.Reader.HasMetadata) image = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException) { image = null; }
            s_Images[module] = image;
            return image;
        }
    }

    /// <summary>The methods with a body of the module's non-generic types, neither generic themselves.</summary>
    static void Methods(Module module, MetadataReader md, List<(Module, int)> into)
    {
        foreach (TypeDefinitionHandle th in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(th);
            if (type.GetGenericParameters().Count > 0) continue;
            foreach (MethodDefinitionHandle mh in type.GetMethods())
            {
                MethodDefinition m = md.GetMethodDefinition(mh);
                if (m.RelativeVirtualAddress == 0 || m.GetGenericParameters().Count > 0) continue;
                into.Add((module, MetadataTokens.GetToken(mh)));
            }
        }
    }

    const int GenericDepth = 4;

    static void PrepareDefinition(Module module, int token)
    {
        try
        {
            RuntimeMethodHandle handle = module.ModuleHandle.ResolveMethodHandle(token);
            RuntimeHelpers.PrepareMethod(handle);
            Interlocked.Increment(ref s_Prepared);
        }
        catch (Exception e) when (IsSkippable(e)) { return; }
        PrepareGenericCallees(module, token, null, null, GenericDepth);
    }

    static bool IsSkippable(Exception e) => e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException
        or InvalidProgramException or NotSupportedException or InvalidOperationException or MemberAccessException or MissingMethodException;

    static readonly ConcurrentDictionary<(RuntimeMethodHandle, RuntimeTypeHandle), byte> s_Seen = new();

    /// <summary>Compiles a generic instantiation once.</summary>
    static bool PrepareInstantiation(MethodBase m)
    {
        try
        {
            Type? owner = m.DeclaringType;
            if (owner is null || !s_Seen.TryAdd((m.MethodHandle, owner.TypeHandle), 0)) return false;
            Type[] args = [.. owner.IsGenericType ? owner.GetGenericArguments() : [], .. m.IsGenericMethod ? m.GetGenericArguments() : []];
            var handles = new RuntimeTypeHandle[args.Length];
            for (int i = 0; i < args.Length; i++) handles[i] = args[i].TypeHandle;
            RuntimeHelpers.PrepareMethod(m.MethodHandle, handles);
            Interlocked.Increment(ref s_Prepared);
            return true;
        }
        catch (Exception e) when (IsSkippable(e)) { return false; }
    }

    /// <summary>Compiles the generic instantiations the method <paramref name="token"/> of
    /// <paramref name="module"/> calls (in the given generic context), and theirs, down to <paramref name="depth"/>.</summary>
    static void PrepareGenericCallees(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, int depth)
    {
        if (depth == 0 || ImageOf(module) is not { } image) return;
        MetadataReader md = image.Metadata;
        BlobReader il;
        try
        {
            MethodDefinition def = md.GetMethodDefinition(MetadataTokens.MethodDefinitionHandle(token));
            if (def.RelativeVirtualAddress == 0) return;
            il = image.Reader.GetMethodBody(def.RelativeVirtualAddress).GetILReader();
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException or InvalidOperationException) { return; }
        while (il.RemainingBytes > 0)
        {
            byte b = il.ReadByte();
            OpCode op = b == 0xFE && il.RemainingBytes > 0 ? s_TwoByte[il.ReadByte()] : s_OneByte[b];
            if (op.OperandType == OperandType.InlineMethod && il.RemainingBytes >= 4)
            {
                int callee = il.ReadInt32();
                if (!MayBeInstantiation(md, callee)) continue;
                MethodBase? resolved = null;
                try { resolved = module.ResolveMethod(callee, typeArgs, methodArgs); }
                catch (Exception e) when (IsSkippable(e)) { }
                if (resolved is not null && !resolved.IsAbstract && !resolved.ContainsGenericParameters
                    && (resolved.IsGenericMethod || resolved.DeclaringType is { IsGenericType: true })
                    && PrepareInstantiation(resolved))
                {
                    Type[]? ta = resolved.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
                    Type[]? ma = resolved.IsGenericMethod ? resolved.GetGenericArguments() : null;
                    MethodBase definition = resolved is MethodInfo { IsGenericMethod: true } mi ? mi.GetGenericMethodDefinition() : resolved;
                    PrepareGenericCallees(resolved.Module, definition.MetadataToken, ta, ma, depth - 1);
                }
                continue;
            }
            Skip(ref il, op);
        }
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

    /// <summary>The root and the assemblies it references, directly or not, that do not come with the runtime.</summary>
    public static List<Assembly> OwnAssemblies(Assembly root)
    {
        string runtimeDir = Path.GetFullPath(RuntimeEnvironment.GetRuntimeDirectory());
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var visited = new HashSet<Assembly>();
        var pending = new Stack<Assembly>();
        pending.Push(root);
        seen.Add(root.FullName ?? "");
        while (pending.Count > 0)
        {
            Assembly a = pending.Pop();
            // Two references of different versions can load the same assembly.
            if (!visited.Add(a) || a.IsDynamic || string.IsNullOrEmpty(a.Location) || Path.GetFullPath(a.Location).StartsWith(runtimeDir, StringComparison.Ordinal)) continue;
            found.Add(a);
            foreach (AssemblyName name in a.GetReferencedAssemblies())
            {
                if (!seen.Add(name.FullName)) continue;
                try { pending.Push(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return found;
    }

    static readonly OpCode[] s_OneByte = new OpCode[256], s_TwoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (FieldInfo f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) s_OneByte[v] = op;
            else if ((v >> 8) == 0xFE) s_TwoByte[v & 0xFF] = op;
        }
    }
}
