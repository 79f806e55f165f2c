// Every game the run starts is seeded from one seed, printed with every failure.
[assembly: TestFramework("Bastionfray.Tests.SeededTestFramework", "Bastionfray.App.Tests")]
