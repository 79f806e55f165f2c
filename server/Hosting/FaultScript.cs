namespace Bastionfray.Server.Hosting;

/// <summary>
/// What a test makes the server do wrong, per method ("/nakama.api.Nakama/Echo"), and every call it
/// received. Only a test sets <see cref="GameServerOptions.Faults"/>; a normal start has none.
/// </summary>
public sealed class FaultScript
{
    private readonly Lock m_gate = new();
    private readonly List<(string Method, Fault Fault, int Left)> m_rules = [];
    private readonly List<RecordedCall> m_calls = [];

    /// <summary>Queues a fault; faults of one method apply in the order they were added.</summary>
    public FaultScript On(string method, Fault fault)
    {
        lock (m_gate)
            m_rules.Add((method, fault, fault.Times));
        return this;
    }

    /// <summary>Holds the next call of the method until the returned handle is released.</summary>
    public HeldReply Hold(string method)
    {
        var held = new HeldReply();
        On(method, new Fault { Hold = held });
        return held;
    }

    public IReadOnlyList<RecordedCall> Calls
    {
        get
        {
            lock (m_gate)
                return [.. m_calls];
        }
    }

    public IReadOnlyList<RecordedCall> CallsTo(string method) => [.. Calls.Where(c => c.Method == method)];

    public int CountOf(string method) => CallsTo(method).Count;

    public void Clear()
    {
        lock (m_gate)
        {
            m_rules.Clear();
            m_calls.Clear();
        }
    }

    internal Fault? Take(string method, RecordedCall call)
    {
        lock (m_gate)
        {
            m_calls.Add(call);
            var index = m_rules.FindIndex(r => r.Method == method);
            if (index < 0)
                return null;
            var (name, fault, left) = m_rules[index];
            if (left <= 1)
                m_rules.RemoveAt(index);
            else
                m_rules[index] = (name, fault, left == int.MaxValue ? left : left - 1);
            return fault;
        }
    }
}
