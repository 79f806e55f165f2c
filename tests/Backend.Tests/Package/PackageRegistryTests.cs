/*
 * Checks the order in which PackageRegistry starts and stops packages, and which packages
 * NakamaPackage.RegisterPackage puts into it. The first test uses probes that write to one shared
 * list, so starts and stops can be compared as a single sequence. The others register a real
 * registry as a service, call RegisterPackage more than once and look at what was added. For the
 * automatic login, a recording proxy stands in for the backend facade and shows whether a login
 * was started.
 */
using System.Reflection;
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Logging;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Identity;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Backend.Tests.Transport;
using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Tests.Package;

public sealed class PackageRegistryTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    sealed class Probe(string name, int priority, List<string> calls, bool failToStart = false) : IPackage
    {
        public string Name => name;
        public string DisplayName => name;
        public Version Version => new(1, 0);
        public int Priority => priority;

        public void Initialize()
        {
            // Written before the possible throw, so a failed start still leaves its place in the
            // sequence.
            calls.Add("init " + name);
            if (failToStart) throw new InvalidOperationException(name + " broke");
        }

        public void Shutdown() => calls.Add("stop " + name);
    }

    [Fact]
    public void InitializeAll_StartsByPriorityThenName_GoesOnPastAFailure_AndShutdownAllStopsInReverse()
    {
        var calls = new List<string>();
        var registry = new PackageRegistry();
        // Added in neither priority nor name order, so the sequence expected below can only come
        // from sorting.
        registry.AddPackage(new Probe("io.late", int.MaxValue, calls));
        // Shares priority 100 with io.a and is added before it, so the name has to decide: io.a
        // starts first. Its failure must not keep io.late from starting.
        registry.AddPackage(new Probe("io.b", 100, calls, failToStart: true));
        registry.AddPackage(new Probe("io.a", 100, calls));
        registry.AddPackage(new Probe("io.identity", int.MinValue + 1, calls));

        registry.InitializeAll();
        registry.ShutdownAll();

        // The stops are the exact reverse of the starts, and io.b is among them although its start
        // failed.
        Assert.Equal(["init io.identity", "init io.a", "init io.b", "init io.late", "stop io.late", "stop io.b", "stop io.a", "stop io.identity"], calls);
        Assert.Equal(["EXCEPTION CoreLogger.Core: Package io.b failed to initialize; the next packages still start. <- io.b broke"],
            _log.Lines.Where(l => l.Level == LogVerbosity.Error).Select(l => l.Line));
    }

    [Fact]
    public void RegisterPackage_AddsTheIdentityAndBackendPackagesOnce_IdentityFirst_AndNothingWithoutARegistry()
    {
        // Called while this test has registered no registry: it must neither throw nor save its
        // packages for later.
        NakamaPackage.RegisterPackage();
        var registry = new PackageRegistry();
        DevozoVezarServices.Add<IPackageRegistry>(registry);

        NakamaPackage.RegisterPackage();
        NakamaPackage.RegisterPackage();

        Assert.Equal(2, registry.Packages.Count);
        // The order follows the priorities, int.MinValue + 1 before 100, so the identity package
        // starts ahead of the backend.
        IdentityPackage identity = Assert.IsType<IdentityPackage>(registry.Packages[0]);
        Assert.Equal(("io.devozo.identity", "Devozo Identity", new Version(0, 4, 4), int.MinValue + 1), (identity.Name, identity.DisplayName, identity.Version, identity.Priority));
        NakamaPackage package = Assert.IsType<NakamaPackage>(registry.Packages[1]);
        Assert.Equal(("io.devozo.nakama", "Devozo Nakama", new Version(0, 9, 2), 100), (package.Name, package.DisplayName, package.Version, package.Priority));
    }
    [Theory]
    [InlineData("""{"autoAuth": true}""", true)]
    [InlineData("""{"autoAuth": false}""", false)]
    [InlineData(null, false)]
    public void RegisterPackage_AddsTheAutomaticLoginLast_OnlyWhenTheSettingsAskForIt_AndItStartsTheLogin(string? settings, bool added)
    {
        var files = new Dictionary<string, string>();
        // A null case leaves the file out, which tests missing settings apart from settings that
        // say false.
        if (settings is not null) files["NakamaSettings"] = settings;
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(files));
        var registry = new PackageRegistry();
        DevozoVezarServices.Add<IPackageRegistry>(registry);

        NakamaPackage.RegisterPackage();
        NakamaPackage.RegisterPackage();

        Assert.Equal(added, registry.TryGetPackage(out AutoAuthNakamaPackage? auto));
        if (!added) return;
        Assert.Same(auto, registry.Packages[^1]);
        // Identity, backend and automatic login. The second RegisterPackage call added no
        // duplicate.
        Assert.Equal(3, registry.Packages.Count);
        // int.MaxValue puts the login behind the other packages, so it starts once the backend
        // package has had its turn.
        Assert.Equal(("io.devozo.nakama.AutoAuth", "Nakama Auto Auth", new Version(0, 9, 2), int.MaxValue), (auto!.Name, auto.DisplayName, auto.Version, auto.Priority));
        var api = ApiRecorder.Create();
        // Has to be registered before Initialize, which is where the login looks for the facade.
        DevozoVezarServices.Add(api);
        auto.Initialize();
        // The suppress flag is the process's: another test's logout may have set it.
        Assert.Equal(NakamaAutoAuthSuppress.IsSuppressed ? [] : ["InitializeAsync"], ((ApiRecorder)(object)api).Calls);
    }

    /// <summary>Records the calls made on the backend facade; every call answers a finished default.</summary>
    public class ApiRecorder : DispatchProxy
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// DispatchProxy generates a class that derives from ApiRecorder and implements the
        /// interface, so one object is both. That is why the test can cast it back to read Calls,
        /// and why this class must not be sealed.
        /// </summary>
        public static INakamaApiService Create() => Create<INakamaApiService, ApiRecorder>();

        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            // A property read is recorded too, under its accessor name with the "get_" prefix.
            Calls.Add(targetMethod!.Name);
            Type result = targetMethod.ReturnType;
            // The login call needs a real finished task with a successful result, because the
            // general answer below would give null for it.
            if (result == typeof(Task<NakamaInitEventArgs>))
                return Task.FromResult(new NakamaInitEventArgs(NakamaInitResult.Success, NakamaEnvironment.Development));
            // A value type answers its default, so a bool is false. Other reference types answer
            // null, and that includes further task types, so a test that awaits another call needs
            // a case of its own above.
            return result.IsValueType ? Activator.CreateInstance(result) : null;
        }
    }
}
