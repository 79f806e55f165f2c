using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bastionfray.Engine;

/// <summary>
/// Compiles the methods of the game's own assemblies on a background thread while the first scenes
/// load, so the first shot, the first collapse or the first screen of a kind does not stop a frame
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
        try
        {
            foreach (Assembly assembly in OwnAssemblies(root))
                foreach (Type type in Types(assembly))
                    Prepare(type);
        }
        catch (Exception e) { Log.Warning($"Code warm-up stopped: {e.Message}"); }
        finally { Volatile.Write(ref s_Done, true); }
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

    static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    const int GenericDepth = 4;

    static void Prepare(Type type)
    {
        if (type.ContainsGenericParameters) return;
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException) { return; }
        foreach (MethodBase m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters) continue;
            if (PrepareOne(m)) PrepareGenericCallees(m, GenericDepth);
        }
    }

    static readonly HashSet<(RuntimeMethodHandle, RuntimeTypeHandle)> s_Seen = new();

    static bool PrepareOne(MethodBase m)
    {
        try
        {
            if (m.GetMethodBody() is null) return false;
            Type? owner = m.DeclaringType;
            if (owner is not null && !s_Seen.Add((m.MethodHandle, owner.TypeHandle))) return false;
            if (owner is { IsGenericType: true } || m.IsGenericMethod)
            {
                Type[] args = [.. owner is { IsGenericType: true } ? owner.GetGenericArguments() : [], .. m.IsGenericMethod ? m.GetGenericArguments() : []];
                RuntimeHelpers.PrepareMethod(m.MethodHandle, [.. args.Select(a => a.TypeHandle)]);
            }
            else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            Interlocked.Increment(ref s_Prepared);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or InvalidProgramException or NotSupportedException or InvalidOperationException or MemberAccessException) { return false; }
    }

    /// <summary>Compiles the generic instantiations <paramref name="m"/> calls, and theirs, down to <paramref name="depth"/>.</summary>
    static void PrepareGenericCallees(MethodBase m, int depth)
    {
        if (depth == 0) return;
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { return; }
        if (il is null) return;
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        Type[]? methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            if (il[i] == 0xFE && i + 1 < il.Length) { op = s_TwoByte[il[i + 1]]; i += 2; }
            else { op = s_OneByte[il[i]]; i += 1; }
            if (op.OperandType == OperandType.InlineMethod && i + 4 <= il.Length)
            {
                int token = BitConverter.ToInt32(il, i);
                MethodBase? callee = null;
                try { callee = m.Module.ResolveMethod(token, typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or MissingMethodException) { }
                if (callee is not null && !callee.IsAbstract && !callee.ContainsGenericParameters
                    && (callee.IsGenericMethod || callee.DeclaringType is { IsGenericType: true })
                    && PrepareOne(callee))
                    PrepareGenericCallees(callee, depth - 1);
            }
            i += OperandSize(op, il, i);
        }
    }

    static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, at) : il.Length,
        _ => 4,
    };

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
