using System.Net;
using System.Net.Sockets;

namespace HotBag.Testing;

/// <summary>Ports for servers that the tests start as programs of their own, which cannot be told to pick one.</summary>
public static class LoopbackPort
{
    /// <summary>A port on 127.0.0.1 that was free a moment ago.</summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
