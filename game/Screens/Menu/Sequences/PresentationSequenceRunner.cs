using System.Collections;

namespace Bastionfray.Game.Screens.Menu.Sequences;

/// <summary>
/// Drives a routine and every routine it yields on one stack: a failure anywhere ends the whole
/// chain, every routine left on the stack is disposed (running its own clean-up blocks), and the
/// clean-up action always runs, also when the runner itself is stopped while it waits.
/// </summary>
public static class PresentationSequenceRunner
{
    public static IEnumerator Run(IEnumerator routine, Action cleanup, Action<Exception> reportError)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        try
        {
            while (stack.Count > 0)
            {
                IEnumerator top = stack.Peek();
                bool advanced;
                try { advanced = top.MoveNext(); }
                catch (Exception e)
                {
                    reportError(e);
                    yield break;
                }
                if (!advanced)
                {
                    stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                yield return top.Current;
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                try { (stack.Pop() as IDisposable)?.Dispose(); }
                catch (Exception e) { reportError(e); }
            }
            cleanup();
        }
    }
}
