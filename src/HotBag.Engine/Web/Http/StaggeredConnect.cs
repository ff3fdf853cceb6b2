using System.Net;
using System.Net.Sockets;

namespace HotBag.Engine.Http;

/// <summary>
/// Connects to the first of a host's addresses that answers. Attempts start one after another,
/// <see cref="Stagger"/> apart or as soon as the one before fails, and run side by side; the
/// first connected wins and the others are closed. A dead IPv6 road thus costs a quarter of a
/// second, not a whole connect limit. Each attempt is a blocking connect on a thread of its own:
/// a socket that was ever non-blocking never blocks in the kernel again, and every later read
/// would go through the runtime's event thread.
/// </summary>
internal static class StaggeredConnect
{
    public static readonly TimeSpan Stagger = TimeSpan.FromMilliseconds(250);

    /// <exception cref="SocketException">No address could be connected (the last attempt's error).</exception>
    /// <exception cref="OperationCanceledException"><paramref name="token"/> ended the attempts.</exception>
    public static Socket Connect(IReadOnlyList<IPAddress> addresses, int port, CancellationToken token)
    {
        if (addresses.Count == 1) return ConnectOne(new IPEndPoint(addresses[0], port), token);
        return new Race(addresses.Select(a => new IPEndPoint(a, port)).ToArray()).Run(token);
    }

    private static Socket ConnectOne(IPEndPoint endpoint, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var socket = NewSocket(endpoint);
        try
        {
            // Closing the socket aborts a blocking connect.
            using (token.Register(socket.Dispose)) socket.Connect(endpoint);
            return socket;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            socket.Dispose();
            throw new OperationCanceledException(token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static Socket NewSocket(IPEndPoint endpoint) => new(endpoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    private sealed class Race(IPEndPoint[] endpoints)
    {
        private readonly List<Socket> _attempts = new();
        private Socket? _winner;
        private Exception? _lastError;
        private int _failed;
        private bool _over;

        public Socket Run(CancellationToken token)
        {
            using var wake = token.Register(() => { lock (_attempts) Monitor.PulseAll(_attempts); });
            lock (_attempts)
            {
                long nextStart = 0;
                while (_winner is null && !token.IsCancellationRequested)
                {
                    long now = Environment.TickCount64;
                    bool allFailed = _failed == _attempts.Count;
                    if (_attempts.Count < endpoints.Length && (allFailed || now >= nextStart))
                    {
                        Start(endpoints[_attempts.Count]);
                        nextStart = now + (long)Stagger.TotalMilliseconds;
                        continue;
                    }
                    if (allFailed) break;
                    Monitor.Wait(_attempts, _attempts.Count < endpoints.Length ? TimeSpan.FromMilliseconds(Math.Max(1, nextStart - now)) : System.Threading.Timeout.InfiniteTimeSpan);
                }
                _over = true;
                foreach (var attempt in _attempts)
                    if (attempt != _winner || token.IsCancellationRequested) attempt.Dispose();
            }
            token.ThrowIfCancellationRequested();
            return _winner ?? throw _lastError!;
        }

        private void Start(IPEndPoint endpoint)
        {
            var socket = NewSocket(endpoint);
            _attempts.Add(socket);
            new Thread(() => Attempt(socket, endpoint)) { IsBackground = true, Name = "HotBag connect" }.Start();
        }

        private void Attempt(Socket socket, IPEndPoint endpoint)
        {
            Exception? error = null;
            try { socket.Connect(endpoint); }
            catch (Exception e) { error = e; }
            lock (_attempts)
            {
                if (error is null && _winner is null && !_over) _winner = socket;
                else
                {
                    if (error is not null && !_over) (_failed, _lastError) = (_failed + 1, error);
                    socket.Dispose();
                }
                Monitor.PulseAll(_attempts);
            }
        }
    }
}
