/*
 * Checks that starting NakamaPackage makes the player services and the update check available, and
 * that its teardown takes them away again. The package gets no modules, so what appears in the
 * service registry comes from the package itself.
 */
using Bastionfray.Backend.Auth.UpdateCheck;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Platform;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Package;
using Bastionfray.Backend.Tests.Core;
using Bastionfray.Backend.Tests.Core.Settings;
using Bastionfray.Backend.Tests.Transport;

namespace Bastionfray.Backend.Tests.Package;

public sealed class PlayerServicesRegistrationTests : IDisposable
{
    static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);
    readonly LogCapture _log = new();

    public PlayerServicesRegistrationTests() =>
        DevozoVezarServices.Add<IPackagedSettings>(new NakamaSettingsTests.FilesInMemory(new() { ["NakamaSettings"] = "{}" }));

    public void Dispose() => _log.Dispose();

    [Fact]
    public async Task Initialize_RegistersThePlayerServicesAndTheUpdateCheck_AndShutdownRemovesThem()
    {
        // Added before Initialize, so that stored preferences are kept in memory and are there
        // when the services are built.
        DevozoVezarServices.Add<IStoredPreferences>(new MemoryPreferences());
        var package = new NakamaPackage(NakamaSettings.Load);

        package.Initialize();
        // Only recorded here and asserted after the teardown, so a missing service cannot end the
        // test while the package still holds its registrations.
        bool[] registered = [Has<IPlayerProfileService>(), Has<IAccountService>(), Has<IUserService>(), Has<UpdateCheckRunner>()];
        package.Shutdown();
        await NakamaPackage.ShutdownCompletion.WaitAsync(s_bound);

        Assert.All(registered, Assert.True);
        Assert.False(Has<IPlayerProfileService>());
        Assert.False(Has<UpdateCheckRunner>());
    }

    /// <summary>
    /// Goes through TryGet instead of a registration check, so a service counts only if an instance
    /// can really be obtained.
    /// </summary>
    static bool Has<T>() where T : class => DevozoVezarServices.TryGet(out T? service) && service is not null;
}
