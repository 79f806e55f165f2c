namespace Bastionfray.Tests;

/// <summary>Test classes that use what a process holds once (the window, the default and fallback
/// font files) run in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
