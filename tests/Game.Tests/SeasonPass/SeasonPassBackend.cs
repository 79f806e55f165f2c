/*
 * Runs a BattlePassManager against a fake pass service, a given schedule and a faked Nakama API,
 * all registered in one ServiceScope that stays in use until dispose. The manager and the API fake
 * read the user through lambdas on each call, so a test that sets UserId to null or to another id
 * in mid-run signs out or switches account at once. Lease and online checks answer yes until a
 * test replaces them.
 */
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Registry;
using Bastionfray.Backend.LiveOps;
using Bastionfray.Backend.LiveOps.BattlePass;
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Ports.SeasonPass;
using Bastionfray.Game.SeasonPass;
using Bastionfray.Game.Tests.CloudSave;

namespace Bastionfray.Game.Tests.SeasonPass;

/// <summary>The season pass of a running game over a fake service and schedule, signed in as one user; the controller destroyed on dispose.</summary>
internal sealed class SeasonPassBackend : IDisposable
{
    public const string User = "user-1";

    readonly IDisposable _scope;

    public SeasonPassBackend(FakeSchedule schedule, params FakeContainer[] containers)
    {
        // The scope is filled before the manager is created, so none of these services is missing
        // when it first looks.
        Backend = new ServiceScope();
        _scope = DevozoVezarServices.UseIsolatedScope(Backend);
        Service = new FakePassService(containers);
        Backend.Add<IBattlePassService>(Service);
        Backend.Add<IFeatureInstanceService>(schedule);
        Backend.Add(InterfaceFake<INakamaApiService>.Create().Fake.On("get_UserId", _ => UserId).On("get_IsUserAuthenticated", _ => UserId is not null).Proxy());
        Pass = new SceneObject("BattlePassManager").AddComponent<BattlePassManager>();
        Pass.CloudSaveReadyUser = () => UserId ?? "";
        Pass.CloudSaveOwner = () => UserId;
        Pass.LeaseHeld = () => true;
        Pass.LeaseBlocked = () => false;
        Pass.IsOnline = () => true;
        Screens = new BattlePassScreensPort(Pass.World.Services);
        Pass.World.Services.Set<ISeasonPassScreens>(Screens);
    }

    public string? UserId { get; set; } = User;
    public ServiceScope Backend { get; }
    public FakePassService Service { get; }
    public BattlePassManager Pass { get; }

    /// <summary>The screens' port over <see cref="Pass"/>, as the composition root registers it.</summary>
    public BattlePassScreensPort Screens { get; }

    public void Dispose()
    {
        // The manager goes first, while the services it may still call are registered.
        SceneObject.Destroy(Pass.SceneObject);
        _scope.Dispose();
    }
}
