using Bastionfray.Server.Hosting.Composition;

namespace Bastionfray.Server.Hosting.Faults;

/// <summary>
/// What a test makes the server do wrong, per method ("/nakama.api.Nakama/Echo"), and every call it
/// received. Only a test sets <see cref="GameServerOptions.Faults"/>; a normal start has none.
/// </summary>
public sealed class FaultScript
{
    private readonly Lock _gate = new();
    private readonly List<(string Method, Fault Fault, int Left)> _rules = [];
    private readonly List<RecordedCall> _calls = [];
    private readonly List<(string Method, TaskCompletionSource Arrived)> _arriving = [];

    /// <summary>Queues a fault; faults of one method apply in the order they were added.</summary>
    public FaultScript On(string method, Fault fault)
    {
        lock (_gate)
            _rules.Add((method, fault, fault.Times));
        return this;
    }

    /// <summary>Holds the next call of the method until the returned handle is released.</summary>
    public HeldReply Hold(string method)
    {
        var held = new HeldReply();
        On(method, new Fault { Hold = held });
        return held;
    }

    /// <summary>Completes when the next call of the method has come in, before its request is read.</summary>
    public Task Arriving(string method)
    {
        var arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
            _arriving.Add((method, arrived));
        return arrived.Task;
    }

    internal void Arrived(string method)
    {
        lock (_gate)
        {
            var index = _arriving.FindIndex(a => a.Method == method);
            if (index < 0)
                return;
            _arriving[index].Arrived.TrySetResult();
            _arriving.RemoveAt(index);
        }
    }

    public IReadOnlyList<RecordedCall> Calls
    {
        get
        {
            lock (_gate)
                return [.. _calls];
        }
    }

    public IReadOnlyList<RecordedCall> CallsTo(string method) => [.. Calls.Where(c => c.Method == method)];

    public int CountOf(string method) => CallsTo(method).Count;

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            _calls.Clear();
        }
    }

    internal Fault? Take(string method, RecordedCall call)
    {
        lock (_gate)
        {
            _calls.Add(call);
            var index = _rules.FindIndex(r => r.Method == method);
            if (index < 0)
                return null;
            var (name, fault, left) = _rules[index];
            if (left <= 1)
                _rules.RemoveAt(index);
            else
                _rules[index] = (name, fault, left == int.MaxValue ? left : left - 1);
            return fault;
        }
    }
}
