using Bastionfray.Engine.Hosting;

namespace Bastionfray.Engine.Tests.Hosting;

public sealed class CodeWarmupTests
{
    [Fact]
    public void Warms_our_assemblies_and_the_physics_library_but_not_the_framework()
    {
        List<string> names = CodeWarmup.OwnAssemblies(typeof(CodeWarmupTests).Assembly).Select(a => a.GetName().Name!).ToList();
        Assert.Contains("Bastionfray.Engine", names);
        Assert.Contains("Jitter2", names);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain(names, n => n.StartsWith("System", StringComparison.Ordinal) || n == "mscorlib" || n == "netstandard");
    }
}
