using System.Collections;

namespace HotPatch;

/// <summary>
/// Runs a routine (nested routines in place, as the engine runs them) and hands an exception thrown by any
/// step to a handler instead of letting it end the routine with only a log line.
/// </summary>
internal static class RoutineGuard
{
    public static IEnumerator Run(IEnumerator routine, Action<Exception> onError)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            object? current;
            try
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                current = top.Current;
            }
            catch (Exception e)
            {
                onError(e);
                yield break;
            }
            if (current is IEnumerator nested && current is not Engine.CustomYieldInstruction)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
    }
}
