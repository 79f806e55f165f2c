using Bastionfray.Backend.Core.Modules;

namespace Bastionfray.Backend.Tests.Package;

/// <summary>A storage or live-ops module that writes what happens to it into a shared journal and
/// whose shutdown ends when the test says, or never.</summary>
internal sealed class StandInModule(string name, NakamaModuleStage stage, Journal journal) : INakamaModule
{
    readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Name => name;
    public NakamaModuleStage Stage => stage;

    /// <summary>When set, the shutdown waits for <see cref="FinishShutdown"/>.</summary>
    public bool HoldShutdown { get; init; }
    public Exception? ThrowOnInitialize { get; init; }
    public Exception? ThrowOnShutdown { get; init; }
    public Action? OnInitialize { get; init; }

    public void Initialize()
    {
        journal.Add("init " + name);
        OnInitialize?.Invoke();
        if (ThrowOnInitialize is not null) throw ThrowOnInitialize;
    }

    /// <summary>The package told it that its teardown begins.</summary>
    public bool TeardownBegun { get; private set; }

    public void BeginTeardown() => TeardownBegun = true;

    public Task Shutdown()
    {
        journal.Add("stop " + name);
        if (ThrowOnShutdown is not null) throw ThrowOnShutdown;
        if (!HoldShutdown) return Task.CompletedTask;
        return _stopped.Task;
    }

    public void FinishShutdown()
    {
        journal.Add("stopped " + name);
        _stopped.TrySetResult();
    }
}

internal sealed class Journal
{
    readonly Lock _gate = new();
    readonly List<string> _entries = [];
    readonly List<(string Entry, TaskCompletionSource Seen)> _waiters = [];

    public void Add(string entry)
    {
        List<TaskCompletionSource> seen = [];
        lock (_gate)
        {
            _entries.Add(entry);
            foreach (var waiter in _waiters.Where(w => w.Entry == entry)) seen.Add(waiter.Seen);
            _waiters.RemoveAll(w => w.Entry == entry);
        }
        foreach (TaskCompletionSource s in seen) s.TrySetResult();
    }

    /// <summary>Completes once <paramref name="entry"/> has been written.</summary>
    public Task WhenAdded(string entry)
    {
        lock (_gate)
        {
            if (_entries.Contains(entry)) return Task.CompletedTask;
            var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((entry, waiter));
            return waiter.Task;
        }
    }

    public IReadOnlyList<string> Entries
    {
        get { lock (_gate) return [.. _entries]; }
    }
}
