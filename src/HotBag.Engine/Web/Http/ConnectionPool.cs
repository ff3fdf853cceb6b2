namespace HotBag.Engine.Http;

/// <summary>Idle kept-alive connections per origin, dropped when the peer closed them or they sat too long.</summary>
internal static class ConnectionPool
{
    // As many as the downloads that can run at once, so a pass of many files finds every connection it made idle again.
    private const int MaxIdlePerOrigin = WebWorkers.MaxWorkers;
    private const long MaxIdleMilliseconds = 60_000;
    private static readonly Dictionary<string, Stack<KeepAliveConnection>> Idle = new();

    public static KeepAliveConnection? TakeIdle(string origin)
    {
        while (true)
        {
            KeepAliveConnection connection;
            lock (Idle)
            {
                if (!Idle.TryGetValue(origin, out var stack) || stack.Count == 0) return null;
                connection = stack.Pop();
            }
            // The newest is tried first; one that is stale is already popped, so the loop moves
            // on.
            if (Environment.TickCount64 - connection.IdleSince < MaxIdleMilliseconds && connection.LooksReusable) return connection;
            connection.Dispose();
        }
    }

    /// <summary>
    /// Only a hint: age goes unchecked, and another thread may take the connection right after.
    /// </summary>
    public static bool HasIdle(string origin)
    {
        lock (Idle) return Idle.TryGetValue(origin, out var stack) && stack.Count > 0;
    }

    public static void Return(KeepAliveConnection connection)
    {
        // Stamped before the push, since another thread may pop it at once.
        connection.IdleSince = Environment.TickCount64;
        lock (Idle)
        {
            if (!Idle.TryGetValue(connection.Origin, out var stack)) Idle[connection.Origin] = stack = new Stack<KeepAliveConnection>();
            if (stack.Count < MaxIdlePerOrigin)
            {
                stack.Push(connection);
                return;
            }
        }
        connection.Dispose();
    }
}
