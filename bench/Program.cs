using System.Reflection;
using Bastionfray.Bench;

// Runs every benchmark, or those whose name contains one of the arguments (an argument that is a
// whole name picks that benchmark alone, so "match" does not also run "window-match"):
//   dotnet run -c Release --project bench -- [name ...]
// "--child MODE DIR" is how a benchmark measures a fresh process of its own.
if (args is ["--child", "held-connections", var spec]) return HeldConnectionsBench.RunChild(spec);
if (args is ["--child", var mode, var dir]) return BalancingLoadBench.RunChild(mode, dir);
var all = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();
var chosen = args.Length == 0 ? all : all.Where(b => args.Any(a => Picks(a, b.Name))).ToList();
if (chosen.Count == 0)
{
    Console.Error.WriteLine("no benchmark matches; known: " + string.Join(", ", all.Select(b => b.Name)));
    return 1;
}
foreach (IBenchmark benchmark in chosen)
{
    Console.WriteLine($"== {benchmark.Name}");
    benchmark.Run();
}
// A benchmark that cannot run says why in one line and sets the exit code.
return Environment.ExitCode;

bool Picks(string arg, string name) =>
    all.Any(b => b.Name.Equals(arg, StringComparison.OrdinalIgnoreCase))
        ? name.Equals(arg, StringComparison.OrdinalIgnoreCase)
        : name.Contains(arg, StringComparison.OrdinalIgnoreCase);
