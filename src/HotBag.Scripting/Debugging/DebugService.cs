using System.Net;
using System.Net.Sockets;
using System.Text;

namespace HotBag.Scripting;

/// <summary>
/// A TCP service on the loopback interface that tells a debugger which process to attach to and
/// which modules it holds. With broadcasting on, every client gets the announcement as soon as it
/// connects; otherwise a client asks for it with the line "info". Loopback only: nothing outside
/// this machine can reach it.
/// </summary>
public sealed class DebugService : IDisposable
{
    public const string InfoRequest = "info";
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly Func<string> _announcement;
    private readonly CancellationTokenSource _stop = new();

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/>; a port in use raises a <see cref="SocketException"/>.</summary>
    public DebugService(int port, bool broadcast, Func<string> announcement)
    {
        _announcement = announcement;
        Broadcast = broadcast;
        _listener = new TcpListener(IPAddress.Loopback, port);
        // Lets a new domain listen again at once while the old one's closed connections linger.
        if (!OperatingSystem.IsWindows()) _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _listener.Start();
        _ = AcceptAsync();
    }

    public bool Broadcast { get; }
    public IPEndPoint EndPoint => (IPEndPoint)_listener.LocalEndpoint;

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                _ = ServeAsync(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (SocketException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            timeout.CancelAfter(RequestTimeout);
            try
            {
                var stream = client.GetStream();
                if (!Broadcast && !await AskedForInfoAsync(stream, timeout.Token).ConfigureAwait(false)) return;
                var bytes = Encoding.UTF8.GetBytes(_announcement() + "\n");
                await stream.WriteAsync(bytes, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private static async Task<bool> AskedForInfoAsync(NetworkStream stream, CancellationToken token)
    {
        using var reader = new StreamReader(stream, Encoding.UTF8, leaveOpen: true);
        var line = await reader.ReadLineAsync(token).ConfigureAwait(false);
        return line?.Trim() == InfoRequest;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
