// Every world of the run starts from one seed, printed with every failure.
[assembly: TestFramework("Bastionfray.Tests.SeededTestFramework", "Bastionfray.Sdk.Tests")]
