using System.Collections;

namespace Ostrel.Platform.Scene;

/// <summary>Runs a timed sequence so that a throw inside it (or inside what it nests) ends only that part.</summary>
public static class SequenceGuard
{
    /// <summary>
    /// Steps <paramref name="body"/> and the iterators it yields, passing every other yield on; a throw is
    /// handed to <paramref name="onThrow"/>, the body's pending finally blocks run, and the caller goes on
    /// after this as if the body had ended.
    /// </summary>
    public static IEnumerator Run(IEnumerator body, Action<Exception> onThrow)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onThrow);
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception ex)
                {
                    onThrow(ex);
                    break;
                }

                if (!moved)
                {
                    (stack.Pop() as IDisposable)?.Dispose();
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
            while (stack.Count > 0) (stack.Pop() as IDisposable)?.Dispose();
        }
    }
}
