// Each host's world lives on its own thread and holds its run's application state, preferences,
// log, device stand-ins and clock, save store and the game's per-run state, so test classes run in
// parallel; those that use what the process holds once are in ProcessWideCollection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

// Every world of the run starts from one seed, printed with every failure.
[assembly: TestFramework("Bastionfray.Tests.SeededTestFramework", "Bastionfray.Game.Tests")]
