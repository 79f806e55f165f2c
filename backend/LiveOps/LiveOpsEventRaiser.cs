using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.LiveOps;

/// <summary>
/// Raises a live-ops event subscriber by subscriber: one that throws is logged with the label and the
/// next one still runs, so that a fault in the game's handler never stops the feature's own work.
/// </summary>
public sealed class LiveOpsEventRaiser(Func<LogCategory> log)
{
    public void Raise(Action? subscribers, string label) => Each(subscribers, label, subscriber => ((Action)subscriber)());

    public void Raise<T>(Action<T>? subscribers, T arg, string label) => Each(subscribers, label, subscriber => ((Action<T>)subscriber)(arg));

    public void Raise<T1, T2>(Action<T1, T2>? subscribers, T1 arg1, T2 arg2, string label) =>
        Each(subscribers, label, subscriber => ((Action<T1, T2>)subscriber)(arg1, arg2));

    public void Raise<T1, T2, T3>(Action<T1, T2, T3>? subscribers, T1 arg1, T2 arg2, T3 arg3, string label) =>
        Each(subscribers, label, subscriber => ((Action<T1, T2, T3>)subscriber)(arg1, arg2, arg3));

    void Each(Delegate? subscribers, string label, Action<Delegate> call)
    {
        if (subscribers is null) return;
        foreach (Delegate subscriber in subscribers.GetInvocationList())
        {
            try
            {
                call(subscriber);
            }
            catch (Exception e)
            {
                log().Exception(e, label);
            }
        }
    }
}
