/*
 * Takes the package through Initialize and Shutdown and checks what it puts into the service
 * registry and removes again. The platform services are added to the registry before the package
 * initialises, and the contracts are then looked up as a game would.
 */
using Bastionfray.Backend.Auth;
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Auth;

public sealed class PackageWiringTests : IDisposable
{
    readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public async Task Package_RegistersTheFacadeUnderItsContracts_ThePresenceService_AndTheHandlersUpdateCheck_AndRemovesThemAtShutdown()
    {
        // An empty JSON object sets no values, so the wiring is checked on the settings' defaults.
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(new() { ["NakamaSettings"] = "{}" }));
        DevozoVezarServices.Add<IIdentityService>(new FixedIdentity("device-wiring"));
        DevozoVezarServices.Add<IKeychainService>(new RecordingKeychain());
        DevozoVezarServices.Add<IStoredPreferences>(new MemoryPreferences());
        var package = new NakamaPackage(NakamaSettings.Load);

        package.Initialize();

        Assert.True(DevozoVezarServices.TryGet(out INakamaApiService? facade));
        Assert.IsType<NakamaApiService>(facade);
        Assert.True(DevozoVezarServices.TryGet(out ISessionRecovery? recovery));
        // One object stands behind these contracts, so recovery and debug calls act on the
        // facade's own state.
        Assert.Same(facade, recovery);
        Assert.True(DevozoVezarServices.TryGet(out ISessionRecoveryDebugService? debug));
        Assert.Same(facade, debug);
        Assert.True(DevozoVezarServices.TryGet(out IPresenceService? presence));
        Assert.IsType<PresenceService>(presence);
        Assert.True(DevozoVezarServices.TryGet(out NakamaAuthenticationHandler? handler));
        Assert.True(DevozoVezarServices.TryGet(out UpdateCheckRunner? updateCheck));
        // The registry and the handler must share one runner, not hold one each.
        Assert.Same(updateCheck, handler!.UpdateCheck);

        package.Shutdown();
        // Removal is checked only after the shutdown has completed, and the bound turns a hang
        // into a failure.
        await NakamaPackage.ShutdownCompletion.WaitAsync(RecoveryClient.Bound);
        Assert.False(DevozoVezarServices.TryGet(out INakamaApiService? _));
        Assert.False(DevozoVezarServices.TryGet(out IPresenceService? _));
    }
}
