/*
 * Exercises how the built-in sticky-id migrator and a game's own migrator are put together and
 * which of the two answers. LegacyDeviceMigratorComposer.Compose either returns the built-in alone
 * or wraps both in a ChainedLegacyDeviceMigrator, the built-in first and the game's one behind an
 * adapter. The chain is then driven in the order a migration runs: legacy id, conflict, outcome.
 * StickyIds steers which half is active, since differing current and legacy ids leave the built-in
 * pending and equal ones leave it nothing to do. GameMigrator records what reaches the game's
 * side.
 */
using System.Text.Json;
using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Model;
using Bastionfray.Backend.Core.Settings;
using Bastionfray.Backend.Linking;
using Bastionfray.Backend.Tests.Identity;

namespace Bastionfray.Backend.Tests.Linking;

/// <summary>Which migrator a legacy migration gets, and how the chain of the built-in and the game's one answers.</summary>
public sealed class LegacyDeviceMigratorTests : IDisposable
{
    /// <summary>
    /// Captures the log lines that the tests read through Texts. It is built with the test class,
    /// so it is in place before a migrator runs.
    /// </summary>
    readonly IdentityWorld _world = new();
    /// <summary>
    /// The ids differ, so the built-in's transition starts out pending; a test that needs it
    /// complete sets Legacy to Current.
    /// </summary>
    readonly StickyIds _ids = new() { Current = "sticky-current", Legacy = "sticky-legacy" };

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds settings holding just the class name. The name goes into the JSON text unescaped, so
    /// it must hold no quote or backslash.
    /// </summary>
    static INakamaSettings Naming(string className) =>
        JsonSerializer.Deserialize<NakamaSettingsAsset>($$"""{"legacyDeviceMigratorClass":"{{className}}"}""")!;

    StickyIdDeviceMigrator BuiltIn() => new(_ids, TestSettings.Sticky);

    [Fact]
    public void NoGameMigrator_GivesTheBuiltInAlone_AndANamedClassOutsideTheBuildsTableFailsToLoad()
    {
        StickyIdDeviceMigrator builtIn = BuiltIn();

        // The same instance comes back, not a chain with an empty second half.
        Assert.Same(builtIn, LegacyDeviceMigratorComposer.Compose(TestSettings.Sticky, builtIn, out LegacyDeviceMigratorLookup none, out string? noError));
        Assert.Equal((LegacyDeviceMigratorLookup.NotConfigured, (string?)null), (none, noError));

        // A name never loads a type: even a real migrator class of this assembly is refused unless the build's table holds it.
        Assert.Same(builtIn, LegacyDeviceMigratorComposer.Compose(Naming(typeof(GameMigrator).AssemblyQualifiedName!), builtIn,
            out LegacyDeviceMigratorLookup failed, out string? error));
        // LoadFailed differs from NotConfigured in that a name was set; the built-in is still
        // returned, so a wrong name costs the game's migrator but not the sticky-id transition.
        Assert.Equal(LegacyDeviceMigratorLookup.LoadFailed, failed);
        Assert.StartsWith("LegacyDeviceMigratorClass '" + typeof(GameMigrator).AssemblyQualifiedName + "' is set but no migrator was registered for the player build.", error);
        // Compose hands its error back through the out parameter and logs nothing itself.
        Assert.Empty(_world.Texts);
    }

    [Fact]
    public void AGameMigrator_FromTheRegistryOrTheBuildsTable_IsChainedAfterTheBuiltIn()
    {
        // The table holds factories, and the entry is found here by the simple type name that the
        // settings carry.
        ExtensionTypes.LegacyDeviceMigrators.Add(() => new TableMigrator());
        var chained = Assert.IsType<ChainedLegacyDeviceMigrator>(LegacyDeviceMigratorComposer.Compose(Naming(nameof(TableMigrator)), BuiltIn(),
            out LegacyDeviceMigratorLookup fromTable, out _));
        Assert.Equal(LegacyDeviceMigratorLookup.Found, fromTable);
        Assert.IsType<TableMigrator>(Assert.IsType<GameLegacyDeviceMigratorAdapter>(chained.Second).Game);

        var registered = new GameMigrator();
        // The settings below still name TableMigrator, which is still in the table, so getting
        // this instance back shows that a registered migrator wins over a named one.
        LegacyDeviceMigratorRegistry.Register(registered);
        chained = Assert.IsType<ChainedLegacyDeviceMigrator>(LegacyDeviceMigratorComposer.Compose(Naming(nameof(TableMigrator)), BuiltIn(), out _, out _));
        Assert.IsType<StickyIdDeviceMigrator>(chained.First);
        Assert.Same(registered, Assert.IsType<GameLegacyDeviceMigratorAdapter>(chained.Second).Game);
    }

    [Fact]
    public async Task WhileTheStickyIdTransitionIsPending_TheBuiltInIsActive_AndDeclinesTheConflictWithoutAskingTheGame()
    {
        // The game has an id of its own to offer, so an answer of "sticky-legacy" can only have
        // come from the built-in.
        var game = new GameMigrator { LegacyId = "old-backend-id" };
        var chain = new ChainedLegacyDeviceMigrator(BuiltIn(), new GameLegacyDeviceMigratorAdapter(game));

        Assert.Equal("sticky-legacy", chain.GetLegacyDeviceId());
        Assert.IsType<StickyIdDeviceMigrator>(chain.Active);
        // The conflict may be null because neither migrator in this chain reads it: the built-in
        // answers Abort and GameMigrator only counts the call.
        Assert.Equal(LegacyMigrationChoice.Abort, await chain.ResolveConflictAsync(null!, CancellationToken.None));
        chain.OnMigrationFinished(LegacyMigrationResult.Aborted);

        Assert.Equal(0, game.Conflicts);
        Assert.Empty(game.Finished);
        // The aborted outcome went to the built-in, which records the transition as finished for
        // the current id and so does not offer the legacy id again.
        Assert.NotNull(StickyIdDeviceMigrator.MigratedTo);
    }

    [Fact]
    public async Task WithTheBuiltInComplete_TheGamesMigratorIsActive_DecidesTheConflict_AndHearsTheOutcome()
    {
        // Equal ids leave the built-in nothing to recover, so it counts as complete and the chain
        // turns to its second migrator.
        _ids.Legacy = _ids.Current;
        var game = new GameMigrator { LegacyId = "old-backend-id" };
        var chain = new ChainedLegacyDeviceMigrator(BuiltIn(), new GameLegacyDeviceMigratorAdapter(game));

        Assert.Equal("old-backend-id", chain.GetLegacyDeviceId());
        Assert.Equal(LegacyMigrationChoice.KeepLegacyAccount, await chain.ResolveConflictAsync(null!, CancellationToken.None));
        chain.OnMigrationFinished(LegacyMigrationResult.Migrated);
        // OnMigrationFinished only adds to Finished in GameMigrator; completion is a separate call
        // that the chain has to pass on as well.
        chain.SetMigrationComplete(true);

        Assert.Equal(1, game.Conflicts);
        Assert.Equal([LegacyMigrationResult.Migrated], game.Finished);
        Assert.True(game.IsMigrationComplete);
    }

    [Fact]
    public void AGameMigratorThatThrowsReadingItsState_CountsAsIncomplete_AndIsNamedInTheLog()
    {
        _ids.Legacy = _ids.Current;
        var chain = new ChainedLegacyDeviceMigrator(BuiltIn(), new GameLegacyDeviceMigratorAdapter(new GameMigrator { Throws = true }));

        // An unreadable state counts as incomplete, yet no legacy id is offered and no migrator is
        // active, so the exception never reaches the caller.
        Assert.False(chain.IsMigrationComplete);
        Assert.Null(chain.GetLegacyDeviceId());
        Assert.Null(chain.Active);

        string name = typeof(GameMigrator).FullName!;
        // Both log lines stem from the same throwing property, read once for the completion state
        // and once on the way to the legacy id; GetLegacyDeviceId itself does not throw.
        Assert.Contains(_world.Texts, t => t.Contains("Legacy device migrator '" + name + "' threw reading IsMigrationComplete; treating it as not migrated.", StringComparison.Ordinal));
        Assert.Contains(_world.Texts, t => t.Contains("Legacy device migrator '" + name + "' threw while resolving its legacy device id; skipping it for this attempt.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps its state in memory and settles a conflict with KeepLegacyAccount, which the
    /// built-in's Abort cannot be mistaken for.
    /// </summary>
    internal class GameMigrator : ILegacyDeviceMigrator
    {
        bool _complete;

        public string? LegacyId { get; set; }
        public bool Throws { get; set; }
        public int Conflicts { get; private set; }
        public List<LegacyMigrationResult> Finished { get; } = [];

        /// <summary>
        /// The only member that throws, which imitates a game whose saved state cannot be read.
        /// </summary>
        public bool IsMigrationComplete => Throws ? throw new InvalidOperationException("store gone") : _complete;
        public void SetMigrationComplete(bool complete) => _complete = complete;
        public string? GetLegacyDeviceId() => LegacyId;
        public void SetLegacyDeviceId(string? deviceId) => LegacyId = deviceId;

        public Task<LegacyMigrationChoice> ResolveConflictAsync(LegacyAccountConflict conflict, CancellationToken cancellationToken = default)
        {
            Conflicts++;
            return Task.FromResult(LegacyMigrationChoice.KeepLegacyAccount);
        }

        public void OnMigrationFinished(LegacyMigrationResult result) => Finished.Add(result);
    }

    /// <summary>
    /// A type of its own, so that a test can tell the table's migrator from a registered
    /// GameMigrator.
    /// </summary>
    internal sealed class TableMigrator : GameMigrator;
}
