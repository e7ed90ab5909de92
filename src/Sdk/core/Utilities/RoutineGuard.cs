/*
 * Drives a routine with its own stack of enumerators, so an exception at any nesting level reaches
 * one catch, goes to onError and ends the whole run.
 */
using System.Collections;

namespace ZorvaneSDK.Utilities;

/// <summary>Runs a routine, nested routines included, and turns an exception inside it into a reported end.</summary>
internal static class RoutineGuard
{
    public static IEnumerator Run(IEnumerator? routine, Action<Exception> onError)
    {
        if (routine is null) yield break;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            object? current;
            // C# does not allow yield return in a try block with a catch, so the value is carried
            // out in current and yielded below.
            try
            {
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
            if (current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return current;
        }
    }
}
