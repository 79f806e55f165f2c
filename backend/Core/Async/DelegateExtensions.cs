using System.Reflection;

namespace Bastionfray.Backend.Core.Async;

/// <summary>Raising an event whose handlers return tasks, and waiting for all of them.</summary>
public static class DelegateExtensions
{
    /// <summary>Calls every handler in order (a handler that throws at once counts as a failed task and the
    /// later ones still run) and completes when all have; fails with every failure together.</summary>
    public static Task InvokeAllAsync(this Delegate? multicastDelegate, params object?[] args)
    {
        if (multicastDelegate is null) return Task.CompletedTask;
        var tasks = new List<Task>();
        foreach (Delegate handler in multicastDelegate.GetInvocationList())
        {
            try
            {
                if (handler.DynamicInvoke(args) is Task task) tasks.Add(task);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                tasks.Add(Task.FromException(e.InnerException));
            }
        }
        return Task.WhenAll(tasks);
    }
}
