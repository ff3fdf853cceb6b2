/*
 * Loads the debug module through the script host and checks when its domain opens a debugging
 * service, what that service sends, and that destroying the host stops it. The decision draws on
 * the build settings, the platform and openDebug, so each test sets these before calling
 * InitializeIL and then inspects Host.appdomain. The last test uses the registration hooks to pin
 * down the order of set-up.
 */
using HotBag.Engine;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace HotBag.Shell.Tests.scripthost;

public class DebugServiceStartTests : ScriptHostFixture
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    public async Task The_debugging_service_listens_on_loopback_exactly_when_openDebug_is_above_0(int openDebug, bool listens)
    {
        // Stays in force until the test ends, so it covers the load, and then puts the earlier
        // build settings back.
        using var development = DevelopmentPackage();
        GameCommon.Run.openDebug = openDebug;
        PutDebugModule();
        Host.InitializeIL(true);
        Assert.Equal(111, Host.info.state);

        if (!listens)
        {
            // The load still reaches state 111 for 0 and -1; only the service is absent.
            Assert.Null(Host.appdomain!.DebugService);
            return;
        }
        var service = Host.appdomain!.DebugService!;
        Assert.Equal(IPAddress.Loopback, service.EndPoint.Address);
        Assert.True(service.Broadcast);
        using var client = new TcpClient();
        await client.ConnectAsync(service.EndPoint);
        using var reader = new StreamReader(client.GetStream());
        // ReadToEndAsync returns only when the other side closes the stream, so this also shows
        // that a client gets one complete JSON document and then the end of the connection.
        using var announcement = JsonDocument.Parse(await reader.ReadToEndAsync());
        Assert.Equal(Environment.ProcessId, announcement.RootElement.GetProperty("process").GetInt32());
        var module = announcement.RootElement.GetProperty("modules").EnumerateArray().Single();
        Assert.Equal(("tessinhot", true), (module.GetProperty("name").GetString(), module.GetProperty("symbols").GetBoolean()));
    }

    [Fact]
    public async Task Destroying_the_host_unloads_its_domain_and_stops_its_debugging_service()
    {
        using var development = DevelopmentPackage();
        GameCommon.Run.openDebug = 1;
        PutDebugModule();
        Host.InitializeIL(true);
        // Domain and end point are kept in locals because they are needed after the host is gone.
        var domain = Host.appdomain!;
        var endPoint = domain.DebugService!.EndPoint;

        // Immediate destruction, so the teardown has run before the next assertion.
        EngineObject.DestroyImmediate(Host.SceneObject);

        Assert.True(domain.IsDisposed);
        Assert.Null(ILManager.Instance);
        using var client = new TcpClient();
        await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(endPoint));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsEditor, true)]
    public void A_release_package_opens_no_debugging_service_whatever_its_configuration_says_but_an_editor_does(RuntimePlatform platform, bool opens)
    {
        using var log = new LogCapture();
        Platform.Current = platform;
        GameCommon.setConfig(JsonTree.Parse("""{"openDebug":1}"""));
        PutDebugModule();
        Host.InitializeIL(true);

        Assert.Equal(111, Host.info.state);
        Assert.Equal(opens, Host.appdomain!.DebugService is not null);
        // Either outcome leaves a log line, which is why the capture is opened before the load.
        if (opens) Assert.Contains(log.All, l => l.Contains($"script debugging service open on {Host.appdomain.DebugService!.EndPoint}", StringComparison.Ordinal));
        else Assert.Contains(log.All, l => l.Contains("openDebug 1 ignored: a release package opens no debugging service", StringComparison.Ordinal));
    }

    /// <summary>Build settings of a development package until disposed.</summary>
    private static BuildSettingsScope DevelopmentPackage() => new("""{"bagtype":1}""");

    private sealed class BuildSettingsScope : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the earlier settings
        /// before the constructor replaces them.
        /// </summary>
        private readonly BuildSettings _before = BuildSettings.Current;
        public BuildSettingsScope(string json) => BuildSettings.Current = BuildSettings.Parse(json);
        public void Dispose() => BuildSettings.Current = _before;
    }

    [Fact]
    public void Debuggers_look_for_the_service_on_port_56000()
    {
        // Tests run the service on a free port (ShellStateScope); a game run uses the contract's.
        Assert.Equal(56000, ModuleContract.DebugPort);
    }

    [Fact]
    public void Set_up_registers_the_host_assemblies_then_adaptors_then_converters()
    {
        var order = new List<string>();
        // Asks the domain at the moment the hook runs: "adaptors:True" can appear only if the
        // shell assembly was registered before the adaptors.
        Action<Scripting.AdaptorRegistry> adaptors = _ => order.Add("adaptors:" + Host.appdomain!.IsHostAssembly("HotBag.Shell"));
        Action<Scripting.DelegateConverterRegistry> converters = _ => order.Add("converters");
        ScriptHostSetup.RegisterAdaptors += adaptors;
        ScriptHostSetup.RegisterDelegateConverters += converters;
        try
        {
            PutDebugModule();
            Host.InitializeIL(true);
        }
        finally
        {
            // The hooks outlive the test, and removal needs the same delegate instances, hence the
            // two locals.
            ScriptHostSetup.RegisterAdaptors -= adaptors;
            ScriptHostSetup.RegisterDelegateConverters -= converters;
        }
        Assert.Equal(["adaptors:True", "converters"], order);
        Assert.True(Host.appdomain!.IsHostAssembly("HotBag.Engine"));
        Assert.True(Host.appdomain.IsHostAssembly("HotBag.Scripting"));
    }
}
