using Bastionfray.Engine.Core;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Core.Progress;
using Bastionfray.Game.Meta.Progression;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.League;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Clock;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Tests.Meta.Startup;

namespace Bastionfray.Game.Tests.Meta.Progression;

/// <summary>
/// The game loaded offline with the inventory, progression and league on its root object, on a
/// manual device clock (UTC unless told) that moves only when the test moves it, together with real
/// time. Optionally with a balancing file of the test's own and a seeded save.
/// </summary>
public sealed class ProgressionFixture : IDisposable
{
    public const string Scene = "ProgressionTests.Game";

    /// <summary>A Wednesday, 10:00.</summary>
    public static readonly DateTime DefaultStart = new(2025, 3, 12, 10, 0, 0, DateTimeKind.Utc);

    public ProgressionFixture(DateTime? startUtc = null, string? balancing = null, params (string Key, string Json)[] sections)
        : this(startUtc, balancing, null, sections) { }

    /// <summary>A fixture whose data folder <paramref name="prepare"/> gets empty, before anything is written into it.</summary>
    public static ProgressionFixture OnFolder(Action<string> prepare, string? balancing = null) => new(null, balancing, prepare, []);

    ProgressionFixture(DateTime? startUtc, string? balancing, Action<string>? prepare, (string Key, string Json)[] sections)
    {
        Device = new ManualDeviceClock(startUtc ?? DefaultStart, TimeZoneInfo.Utc);
        Run = new StartupFixture(Scene,
            seed: dir =>
            {
                prepare?.Invoke(dir);
                if (sections.Length > 0) StartupFixture.WriteModel(Path.Combine(dir, FileBasedPrefs.SaveFileName), StartupFixture.ModelWith(sections));
            },
            configure: _ =>
            {
                DeviceClock.Source = Device;
                if (balancing is not null)
                    BalancingDataHandler.Instance = new BalancingDataHandler(name => name.StartsWith("BalancingData_Version", StringComparison.Ordinal) ? balancing : null);
                Scenes.Register(Scene, Build);
            });
        Run.RunUntilLoaded();
    }

    static void Build()
    {
        GameDataManager root = GameRoot.Build();
        root.SceneObject.AddComponent<ItemFactory>();
        ProgressionRoot.Attach(root.SceneObject);
        BalancingDataHandler.Instance.GameState = new ProgressionGameState(TestRemoteConfig.Values);
    }

    public ManualDeviceClock Device { get; }
    public StartupFixture Run { get; }
    public ServiceRegistry Services => Run.Services;

    public static GameDataManager Root => GameDataManager.Instance!;
    public static ProgressSave Save => Root.ProgressSave!;
    public static RankingSave League => Root.RankingSave!;
    public static InventoryData Items => Root.InventoryData!;
    public static ProgressManager Progress => ProgressManager.Instance!;
    public static RankingManager Ranking => RankingManager.Instance!;
    public static PlayerInventory Inventory => PlayerInventory.Instance!;
    public static PlayerInfo Player => Save.PlayerInfo!;

    /// <summary>The corrected clock, refreshed.</summary>
    public static DateTime Now => UnbiasedTime.GetNetworkTime(GameDataManager.Instance?.unbiasedTime, true);

    /// <summary>Moves the device clock and real time forward together, so the corrected clock follows.</summary>
    public void Advance(TimeSpan by)
    {
        Device.Advance(by);
        Run.Host.RealTime.Advance(by.TotalSeconds);
        UnbiasedTime.GetNetworkTime(GameDataManager.Instance?.unbiasedTime, true);
    }

    /// <summary>Moves forward to a later instant of the corrected clock.</summary>
    public void AdvanceTo(DateTime local)
    {
        TimeSpan by = local - Now;
        Assert.True(by >= TimeSpan.Zero, "time only moves forward");
        Advance(by);
    }

    public void Frame(int count = 1) => Run.Frame(count);

    /// <summary>The progress section as stored in the save file on disk.</summary>
    public string StoredSection(string key) => StartupFixture.ReadModel(Run.SavePath).StringData.Single(i => i.Key == key).Value;

    public T StoredSection<T>(string key) where T : BaseSave => SaveSectionJson.Deserialize<T>(StoredSection(key));

    public void Dispose()
    {
        Run.Dispose();
        BalancingDataHandler.Instance = new BalancingDataHandler();
    }
}
