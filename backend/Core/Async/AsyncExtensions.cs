using Bastionfray.Backend.Core.Logging;

namespace Bastionfray.Backend.Core.Async;

/// <summary>Running a task without awaiting it, without losing its failure.</summary>
public static class AsyncExtensions
{
    /// <summary>Lets the task run; a failure is logged on the core category and goes no further.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.ContinueWith(static t => CoreLogger.Core.Exception(Unwrap(t.Exception!)), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Without the caller waiting: <paramref name="success"/> after the task, or <paramref name="error"/> with its
    /// failure (logged when no handler is given). A handler that throws is logged too.</summary>
    public static void Then(this Task task, Action? success = null, Action<Exception>? error = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        Follow(task, success, error).Forget();
    }

    public static void Then<T>(this Task<T> task, Action<T>? success = null, Action<Exception>? error = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        Follow(task, success, error).Forget();
    }

    static async Task Follow(Task task, Action? success, Action<Exception>? error)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Failed(e, error);
            return;
        }
        success?.Invoke();
    }

    static async Task Follow<T>(Task<T> task, Action<T>? success, Action<Exception>? error)
    {
        T value;
        try
        {
            value = await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Failed(e, error);
            return;
        }
        success?.Invoke(value);
    }

    static void Failed(Exception e, Action<Exception>? error)
    {
        if (error is null) CoreLogger.Core.Exception(e);
        else error(e);
    }

    static Exception Unwrap(AggregateException aggregate) =>
        aggregate.InnerExceptions.Count == 1 ? aggregate.InnerExceptions[0] : aggregate;

    /// <summary>Waits for a task whose owner reports its own failure.</summary>
    public static async Task WaitQuietlyAsync(this Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch
        {
            // Its owner reports its own failure.
        }
    }
}
