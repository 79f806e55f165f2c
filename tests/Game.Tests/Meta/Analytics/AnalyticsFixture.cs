/*
 * Loads the game offline with progression and analytics attached and records what the SDK sends.
 * The constructor registers a scene builder under the scene's name, lets StartupFixture run it and
 * returns once loading is done, so tests can use Manager and Progress at once. Both are read from
 * static instances and belong to the latest loaded game.
 */
using Bastionfray.Engine.Core;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Catalogue;
using Bastionfray.Game.Meta.Analytics;
using Bastionfray.Game.Meta.Progression;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Tests.Meta.Startup;
using Bastionfray.Sdk.Core;

namespace Bastionfray.Game.Tests.Meta.Analytics;

/// <summary>The game loaded offline with its progression, the maker's SDK and the analytics manager; what the SDK sends is recorded.</summary>
public sealed class AnalyticsFixture : IDisposable
{
    const string Scene = "AnalyticsTests.Game";

    public AnalyticsFixture()
    {
        Run = new StartupFixture(Scene, configure: _ => Scenes.Register(Scene, () =>
        {
            GameDataManager root = GameRoot.Build();
            root.SceneObject.AddComponent<ItemFactory>();
            ProgressionRoot.Attach(root.SceneObject);
            BalancingDataHandler.Instance.GameState = new ProgressionGameState(TestRemoteConfig.Values);
            // The sink is in place before the analytics manager is attached, so nothing sent
            // during start-up is missed.
            DevozoSdk.Current.Sink = Sink;
            AnalyticsRoot.Attach(root.Transform);
        }));
        Run.RunUntilLoaded();
    }

    public StartupFixture Run { get; }
    public RecordingAnalyticsSink Sink { get; } = new();
    public static OWKAnalyticsManager Manager => OWKAnalyticsManager.Instance!;
    public static ProgressManager Progress => ProgressManager.Instance!;
    public string CheckpointPath => Path.Combine(Run.DataDir, OWKAnalyticsManager.CheckpointFileName);

    public void Dispose()
    {
        Run.Dispose();
        // The builder put a game state on this shared instance, so a new one is set to keep it
        // from reaching later tests.
        BalancingDataHandler.Instance = new BalancingDataHandler();
    }
}
