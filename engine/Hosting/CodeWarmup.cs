using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bastionfray.Engine.Storage;

namespace Bastionfray.Engine.Hosting;

/// <summary>
/// Compiles the methods of the game's own assemblies on a few background threads while the first
/// scenes load, so the first shot, the first collapse or the first screen of a kind does not stop a frame
/// while its code is compiled on the main thread. Framework assemblies come precompiled, but not
/// their generics over our types (a list of contacts, a dictionary keyed by a struct): those are
/// found in the calls the methods make, a few calls deep, and compiled too.
/// </summary>
public static class CodeWarmup
{
    static int s_started;

    /// <summary>Methods compiled so far by the warm-up (for diagnostics and tests).</summary>
    public static int Prepared => s_prepared;
    static int s_prepared;

    /// <summary>Bytes the warm-up's threads allocated, counted as each of them ends.</summary>
    public static long AllocatedBytes => Interlocked.Read(ref s_allocated);
    static long s_allocated;

    /// <summary>Threads the warm-up compiles on: a third of the cores, at most 4, so it is done
    /// before the first turn, and never most of the machine.</summary>
    public static int Threads { get; } = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);

    /// <summary>True once the warm-up has gone through every method.</summary>
    public static bool Done => Volatile.Read(ref s_done);
    static bool s_done;

    /// <summary>Starts the warm-up once per process, from the assemblies <paramref name="root"/> reaches.</summary>
    public static void Start(Assembly? root)
    {
        if (root is null || Interlocked.Exchange(ref s_started, 1) == 1) return;
        var thread = new Thread(() => Run(root)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up" };
        thread.Start();
    }

    static void Run(Assembly root)
    {
        var callees = new GenericCallees(Prepare);
        List<(Module Module, int Token)> work = [];
        try { work = Methods(OwnAssemblies(root), callees); }
        catch (Exception e) { Log.Warning($"Code warm-up stopped: {e.Message}"); }
        int next = -1, running = Threads;
        void Drain()
        {
            try
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < work.Count)
                    if (Prepare(work[i].Module, work[i].Token)) callees.Walk(work[i].Module, work[i].Token);
            }
            catch (Exception e) { Log.Warning($"Code warm-up stopped: {e.Message}"); }
            finally
            {
                Interlocked.Add(ref s_allocated, GC.GetAllocatedBytesForCurrentThread());
                if (Interlocked.Decrement(ref running) == 0)
                {
                    callees.Dispose();
                    Volatile.Write(ref s_done, true);
                }
            }
        }
        for (int t = 1; t < Threads; t++)
            new Thread(Drain) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Code warm-up " + (t + 1) }.Start();
        Drain();
    }

    /// <summary>The methods with a body of the assemblies' non-generic types, neither generic themselves.</summary>
    static List<(Module, int)> Methods(List<Assembly> assemblies, GenericCallees callees)
    {
        var modules = assemblies.Select(a => (Module: a.ManifestModule, Metadata: callees.Metadata(a.ManifestModule))).ToList();
        var methods = new List<(Module, int)>(modules.Sum(m => m.Metadata?.MethodDefinitions.Count ?? 0));
        foreach ((Module module, MetadataReader? md) in modules)
        {
            if (md is null) continue;
            foreach (TypeDefinitionHandle th in md.TypeDefinitions)
            {
                TypeDefinition type = md.GetTypeDefinition(th);
                if (type.GetGenericParameters().Count > 0) continue;
                foreach (MethodDefinitionHandle mh in type.GetMethods())
                {
                    MethodDefinition m = md.GetMethodDefinition(mh);
                    if (m.RelativeVirtualAddress == 0 || m.GetGenericParameters().Count > 0) continue;
                    methods.Add((module, MetadataTokens.GetToken(mh)));
                }
            }
        }
        return methods;
    }

    static bool Prepare(Module module, int token)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(module.ModuleHandle.ResolveMethodHandle(token));
            Interlocked.Increment(ref s_prepared);
            return true;
        }
        catch (Exception e) when (GenericCallees.IsSkippable(e)) { return false; }
    }

    static bool Prepare(RuntimeMethodHandle method, RuntimeTypeHandle genericOwner)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method);
            Interlocked.Increment(ref s_prepared);
            return true;
        }
        catch (Exception e) when (GenericCallees.IsSkippable(e)) { return false; }
    }

    /// <summary>The root and the assemblies it references, directly or not, that do not come with the
    /// runtime or a shared framework beside it (those are precompiled).</summary>
    public static List<Assembly> OwnAssemblies(Assembly root)
    {
        string runtimeDir = Path.GetFullPath(RuntimeEnvironment.GetRuntimeDirectory());
        // Outside a self-contained build the shared frameworks sit side by side: shared/NAME/VERSION/.
        if (!string.Equals(Path.TrimEndingDirectorySeparator(runtimeDir), Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory)), StringComparison.Ordinal)
            && Directory.GetParent(Path.TrimEndingDirectorySeparator(runtimeDir))?.Parent is { Name: "shared" } shared)
            runtimeDir = shared.FullName + Path.DirectorySeparatorChar;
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
}
