// Each host's world lives on its own thread and holds the application flags and events, screen,
// preferences, log, device stand-ins and content folder of its run, so test classes run in
// parallel; those that use what the process holds once are in ProcessWideCollection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

// Every world of the run starts from one seed, printed with every failure.
[assembly: TestFramework("Bastionfray.Tests.SeededTestFramework", "Bastionfray.Engine.Tests")]
