namespace Bastionfray.Tests;

/// <summary>Test classes that use what a process holds once (the window, the content folder, the
/// font files, the sound clips read from disk) run in this collection, one at a time, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
