namespace Bastionfray.Engine.Threading;

/// <summary>Reading a task's result without ever blocking on it.</summary>
public static class TaskResults
{
    /// <summary>The result of a task that has finished; throws rather than wait when it has not.</summary>
    public static T FinishedResult<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("The task has not finished; its result would have to be waited for.");
#pragma warning disable RS0030 // finished: reading the result does not wait
        return task.Result;
#pragma warning restore RS0030
    }
}
