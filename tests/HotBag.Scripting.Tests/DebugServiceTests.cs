/*
 * Checks the debug service of a script domain from the outside, as a TCP client on loopback. Each
 * test starts the service on port 0, so the system picks a free port, which is then read back from
 * EndPoint. ReadAnnouncementAsync makes one connection per call and returns the text received,
 * which the tests parse as JSON.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace HotBag.Scripting.Tests;

public class DebugServiceTests
{
    [Fact]
    public async Task Broadcasting_service_announces_the_process_and_modules_to_each_client_on_loopback_only()
    {
        using var domain = ProbeModule.LoadInto(new ScriptDomain());
        var service = domain.StartDebugService(0, broadcast: true);
        Assert.Equal(IPAddress.Loopback, service.EndPoint.Address);

        // A second connection shows that the announcement is repeated for a new client and not
        // used up by the first.
        for (int client = 0; client < 2; client++)
        {
            using var json = JsonDocument.Parse(await ReadAnnouncementAsync(service.EndPoint.Port, request: null));
            Assert.Equal(Environment.ProcessId, json.RootElement.GetProperty("process").GetInt32());
            var module = json.RootElement.GetProperty("modules").EnumerateArray().Single();
            Assert.Equal("probe", module.GetProperty("name").GetString());
            Assert.True(module.GetProperty("symbols").GetBoolean());
        }
    }

    [Fact]
    public async Task Without_broadcasting_a_client_asks_with_info()
    {
        using var domain = new ScriptDomain();
        var service = domain.StartDebugService(0, broadcast: false);
        // A request other than InfoRequest is answered with nothing: the connection ends and the
        // text is empty.
        Assert.Equal("", await ReadAnnouncementAsync(service.EndPoint.Port, request: "hello"));
        using var json = JsonDocument.Parse(await ReadAnnouncementAsync(service.EndPoint.Port, request: DebugService.InfoRequest));
        Assert.Empty(json.RootElement.GetProperty("modules").EnumerateArray());
    }

    [Fact]
    public async Task Disposing_the_domain_stops_the_service()
    {
        var domain = new ScriptDomain();
        // The port is read before disposal, because DebugService is null afterwards.
        int port = domain.StartDebugService(0, broadcast: true).EndPoint.Port;
        domain.Dispose();
        Assert.Null(domain.DebugService);
        using var client = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
    }

    private static async Task<string> ReadAnnouncementAsync(int port, string? request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        if (request is not null) await stream.WriteAsync(Encoding.UTF8.GetBytes(request + "\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // ReadToEndAsync completes only when the service closes its side, so a connection left
        // open would hang the test.
        return (await reader.ReadToEndAsync()).Trim();
    }
}
