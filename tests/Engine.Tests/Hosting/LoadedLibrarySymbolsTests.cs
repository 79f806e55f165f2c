using System.Runtime.InteropServices;
using Bastionfray.Engine.Hosting;
using Bastionfray.Tests;
using Raylib_cs;

namespace Bastionfray.Engine.Tests.Hosting;

// Loads the Raylib library, which a headless run elsewhere checks it never does.
[Collection(ProcessWideCollection.Name)]
public sealed class LoadedLibrarySymbolsTests
{
    [SkippableFact]
    public void A_function_the_library_keeps_to_itself_is_placed_as_the_loader_places_the_exported_ones()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.Is64BitProcess, "the symbols are read from 64-bit Linux libraries");
        nint raylib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        nint anchor = NativeLibrary.GetExport(raylib, "IsMouseButtonDown");

        Dictionary<string, nint>? found = LoadedLibrarySymbols.Find(anchor, "IsMouseButtonDown", ["IsKeyPressed", "glfwSetMouseButtonCallback"], out string reason);

        Assert.True(found is not null, reason);
        Assert.Equal(NativeLibrary.GetExport(raylib, "IsKeyPressed"), found["IsKeyPressed"]);
        Assert.NotEqual(0, found["glfwSetMouseButtonCallback"]);
        Assert.Null(LoadedLibrarySymbols.Find(anchor, "IsMouseButtonDown", ["noSuchFunction"], out reason));
        Assert.Contains("noSuchFunction", reason);
    }
}
