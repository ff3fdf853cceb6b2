using System.Collections;

namespace HotBag;

/// <summary>
/// Runs a routine so that an error reading or writing a local file fails the pass instead of
/// only ending the routine, which would leave the state where it was, as if still at work.
/// Nested enumerators are stepped here rather than by the engine, so their errors are caught too.
/// </summary>
internal static class LocalErrors
{
    public static IEnumerator FailWith(IEnumerator body, Action<Exception> failed)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(body);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failed(e);
                yield break;
            }
            if (!more) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
            else yield return top.Current;
        }
    }
}
