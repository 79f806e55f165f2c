using Bastionfray.Engine.Core;
using Bastionfray.Engine.Routines;
using Bastionfray.Engine.Threading;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Ports.Shop;
using Bastionfray.Game.Core.Types;
using Bastionfray.Game.Meta.Progression;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Shop;
using Bastionfray.Game.Meta.Shop.Purchases;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Sdk;
using Bastionfray.Sdk.Core;
using Bastionfray.Sdk.Store;
using Bastionfray.Tests;

namespace Bastionfray.Game.Tests.Meta.Shop;

/// <summary>
/// The game loaded offline with progression and the shop on its root object, on a manual device
/// clock, with a local store in the run's data folder. Given an earlier fixture, the run starts on a
/// copy of an earlier run's save and store journal (<see cref="FilesForRestart"/>), as a restart would.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    public const string Scene = "ShopTests.Game";

    public ShopFixture(StoreScript? script = null, Restart? from = null, Action<ServiceRegistry>? configure = null, string? balancing = null)
    {
        Device = new ManualDeviceClock(from?.UtcNow ?? Meta.Progression.ProgressionFixture.DefaultStart, TimeZoneInfo.Utc);
        string? earlier = from?.Folder;
        Run = new StartupFixture(Scene,
            seed: dir =>
            {
                DataDir = dir;
                if (earlier is null) return;
                foreach (string name in RestartFiles(earlier))
                    if (File.Exists(Path.Combine(earlier, name))) File.Copy(Path.Combine(earlier, name), Path.Combine(dir, name));
            },
            configure: services =>
            {
                DeviceClock.Source = Device;
                if (balancing is not null)
                    BalancingDataHandler.Instance = new BalancingDataHandler(name => name.StartsWith("BalancingData_Version", StringComparison.Ordinal) ? balancing : null);
                Store = new LocalStore(new LocalStoreOptions
                {
                    DataFolder = DataDir,
                    SigningKey = s_storeKey,
                    Script = script ?? new StoreScript(),
                    Post = a => { if (!_cut) MainThread.Enqueue(a); },
                });
                services.Set<IStoreFacade>(Store);
                services.Set<IPurchaseScreens>(Screens);
                configure?.Invoke(services);
                Scenes.Register(Scene, Build);
            });
        Run.RunUntilLoaded();
        OWKEventManager.StartListeningGeneric(EventName.SpawnFloatingUIText, args => Messages.Add(args[0].valueString));
        // The menu takes messages from here on, as once the loading screen has gone.
        Screens.CanShowMessage = true;
        // The store reads its key and journal off the main thread; a busy machine can take longer over that
        // than the frames below take to run.
        Assert.True(Store.Opening.Wait(TimeSpan.FromSeconds(60)), "the store did not open its journal");
        Assert.True(Run.RunUntil(() => Shop.ProductsFetched, 600), "the store's products did not arrive");
    }

    // One key for every run of the test process, as the store keeps its own from run to run.
    static readonly System.Security.Cryptography.ECDsa s_storeKey =
        System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    bool _cut;

    /// <summary>From now on no answer of the store arrives, as when the game dies between a charge and its delivery.</summary>
    public void CutStoreAnswers() => _cut = true;

    static void Build()
    {
        GameDataManager root = GameRoot.Build();
        root.SceneObject.AddComponent<ItemFactory>();
        ProgressionRoot.Attach(root.SceneObject);
        BalancingDataHandler.Instance.GameState = new ProgressionGameState(TestRemoteConfig.Values);
        ShopRoot.Attach(root.SceneObject);
        DevozoVezarBehaviour.Attach(root.Transform);
    }

    public ManualDeviceClock Device { get; }
    public StartupFixture Run { get; }
    public string DataDir { get; private set; } = "";
    public LocalStore Store { get; private set; } = null!;
    public FakePurchaseScreens Screens { get; } = new() { CanShowMessage = false };
    public List<string> Messages { get; } = [];

    public static IAPManager Shop => IAPManager.Instance!;
    public static InventoryData Items => GameDataManager.Instance!.InventoryData!;
    public static ProgressSave Save => GameDataManager.Instance!.ProgressSave!;
    public static int Gems => PlayerInventory.GetItem(GameDataManager.Instance?.InventoryData, InventoryItemType.Gems);

    public void Frame(int count = 1) => Run.Frame(count);

    public bool RunUntil(Func<bool> condition, int maxFrames = 1200) => Run.RunUntil(condition, maxFrames);

    /// <summary>Moves real time (and the device clock) forward a frame at a time.</summary>
    public void Wait(double seconds, double step = 0.25)
    {
        for (double t = 0; t < seconds; t += step)
        {
            Run.Host.RealTime.Advance(step);
            Device.Advance(TimeSpan.FromSeconds(step));
            Run.Frame();
        }
    }

    /// <summary>Moves real time forward until <paramref name="condition"/> holds, at most <paramref name="seconds"/>.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 30, double step = 0.25)
    {
        for (double t = 0; t < seconds && !condition(); t += step) Wait(step, step);
        // Work finished on other threads (a file written, a reply read) lands in wall time, not in the test's.
        return condition() || Run.Host.RunUntilSettled(condition, 0, HeadlessFixture.WallCeiling);
    }

    /// <summary>Starts a purchase; the returned list receives its done result.</summary>
    public List<bool> Buy(string productId)
    {
        var done = new List<bool>();
        Assert.True(Shop.BuyProduct(productId, done.Add, null), "the purchase did not start");
        return done;
    }

    /// <summary>What a later run starts from: copies of this run's files as they are on disk now, and its clock.</summary>
    public Restart FilesForRestart()
    {
        string copy = Path.Combine(Path.GetTempPath(), "bastionfray-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (string name in RestartFiles(DataDir))
            if (File.Exists(Path.Combine(DataDir, name))) File.Copy(Path.Combine(DataDir, name), Path.Combine(copy, name));
        return new Restart(copy, Device.UtcNow);
    }

    // The save, the store's journal and the season pass's own files.
    static IEnumerable<string> RestartFiles(string folder) =>
        ((string[])[FileBasedPrefs.SaveFileName, FileBasedPrefs.SaveFileNameBackup, TransactionJournal.FileName])
        .Concat(Directory.Exists(folder) ? Directory.GetFiles(folder, "battle-pass-*.json").Select(Path.GetFileName).OfType<string>() : []);

    public sealed record Restart(string Folder, DateTime UtcNow) : IDisposable
    {
        public void Dispose()
        {
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }

    public T Stored<T>(string key) where T : BaseSave =>
        SaveSectionJson.Deserialize<T>(StartupFixture.ReadModel(Run.SavePath).StringData.Single(i => i.Key == key).Value);

    public void Dispose()
    {
        Run.Dispose();
        Store.Dispose();
        BalancingDataHandler.Instance = new BalancingDataHandler();
    }
}

public sealed class FakePurchaseScreens : IPurchaseScreens
{
    public bool Locked { get; private set; }
    public bool CanShowMessage { get; set; } = true;
    public void SetLockScreen(bool shown) => Locked = shown;
}

/// <summary>Monetisation on: every tutorial counts as completed.</summary>
public sealed class TutorialDone : ITutorialProgress
{
    public bool CheckCompleteTutorial(int tutorialId) => true;
}
