using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HotBag.Player;
using HotBag.Shell.Tests.Launch;
using HotBag.Testing;

namespace HotBag.Shell.Tests.Desktop;

/// <summary>
/// The player as a process, serving its own resource tree: a stop signal ends it, and its
/// embedded server with it, after the module has saved; a module stuck in a call does not hold
/// it; a headless run whose module never starts ends at its start limit.
/// </summary>
public sealed class PlayerProcessTests
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(60);

    /// <summary>A module that says when it has started, and saves as the player ends; <paramref name="update"/> is its Update's body.</summary>
    private static CompiledModule Module(string update) => ModuleCompiler.Compile(ModuleContract.ModuleName, $$"""
        using HotBag.Shell;
        namespace hotfix
        {
            public static class HotFix
            {
                public static void start() { GameCommon.showmsg("module is running"); }
                public static void Update() { {{update}} }
                public static void beforeQuit() { GameSaveData.save(new SaveData { version = "saved as the player ended" }); }
            }
        }
        """, typeof(global::HotBag.Engine.SceneObject).Assembly, typeof(GameCommon).Assembly);

    /// <summary>
    /// How long a stopping player may take here. It stops within 2 s as measured, a property of
    /// the player rather than something a test can time on a shared machine: the bound only
    /// catches a player that does not stop.
    /// </summary>
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(10);

    [Theory]
    [InlineData("TERM", StopSignals.TerminateExitCode)]
    [InlineData("INT", StopSignals.InterruptExitCode)]
    public void A_stop_signal_ends_a_serving_player_promptly_with_the_save_written(string signal, int exitCode)
    {
        using var world = new ServedWorld(Module(""));
        using var player = world.Start();
        Assert.True(player.WaitFor("status: module is running", StartWait), player.Output);

        player.Signal(signal);
        Assert.True(player.WaitForExit(StopBound), $"still running {StopBound.TotalSeconds} s after SIG{signal}:\n{player.Output}");

        Assert.Equal(exitCode, player.ExitCode);
        var save = Assert.Single(Directory.GetFiles(world.DataRoot, "gamesave.txt", SearchOption.AllDirectories));
        Assert.Equal("saved as the player ended", Assert.IsType<SaveData>(SaveFile.Read(save)).version);
        Assert.False(ServedWorld.Listening(world.Port), "the embedded server still answers");
    }

    [Fact]
    public void A_module_stuck_in_its_Update_is_named_and_does_not_hold_the_player_past_the_signal()
    {
        using var world = new ServedWorld(Module("System.Threading.Thread.Sleep(System.Threading.Timeout.Infinite);"), callLimitSeconds: 0.2);
        using var player = world.Start();
        Assert.True(player.WaitFor("module watchdog: the tick hotfix.HotFix.Update has run for", StartWait), player.Output);

        player.Signal("TERM");
        Assert.True(player.WaitForExit(StopBound + StopSignals.Grace), $"still running after SIGTERM:\n{player.Output}");

        Assert.Equal(StopSignals.TerminateExitCode, player.ExitCode);
        Assert.Contains("the module's tick hotfix.HotFix.Update has not returned; ending without waiting for it", player.Output);
        Assert.Empty(Directory.GetFiles(world.DataRoot, "gamesave.txt", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_headless_run_whose_module_never_starts_ends_with_exit_code_one_at_its_start_limit()
    {
        using var world = new ServedWorld(Module(""));
        world.Launch.Configuration($$"""{"resUrl":"http://127.0.0.1:{{world.Port}}/nothing-here/"}"""); // no manifest there: the update pass fails
        using var player = world.Start("--module-seconds", "1", "--start-limit", "1");

        Assert.True(player.WaitForExit(StartWait), player.Output);
        Assert.Equal(1, player.ExitCode);
        Assert.Contains("player: the module did not start within 1 s (--start-limit)", player.Output);
    }

    [Theory]
    [InlineData(new[] { "--headless" }, null)]
    [InlineData(new[] { "--headless", "--module-seconds", "5" }, PlayerOptions.DefaultStartLimit)]
    [InlineData(new[] { "--headless", "--module-seconds", "5", "--start-limit", "7" }, 7.0)]
    [InlineData(new[] { "--start-limit", "0.5" }, 0.5)]
    public void A_run_that_waits_for_the_module_has_a_start_limit(string[] args, double? limit) =>
        Assert.Equal(limit, PlayerOptions.Parse(args).StartLimit);

    /// <summary>A launch world whose boot file names the player's embedded server on a free port.</summary>
    private sealed class ServedWorld : IDisposable
    {
        public ServedWorld(CompiledModule module, double? callLimitSeconds = null)
        {
            Port = FreePort();
            Launch = new LaunchWorld();
            Launch.Content(module);
            string root = $"http://127.0.0.1:{Port}/";
            Launch.BootFile($$"""{"AndroidUrl":"{{root}}config.json"}""");
            Launch.Configuration($$"""{"resUrl":"{{root}}"}""");
            if (callLimitSeconds is { } limit)
            {
                string settings = Path.Combine(Launch.PackageFolder, "buildsettings.json");
                File.WriteAllText(settings, File.ReadAllText(settings).TrimEnd().TrimEnd('}') + $$""","moduleCallLimitSeconds":{{limit}}}""");
            }
        }

        public LaunchWorld Launch { get; }
        public int Port { get; }
        public string DataRoot => Launch.DataRoot;

        public PlayerProcess Start(params string[] extra) => new(
        [
            "--headless", "--package", Launch.PackageFolder, "--data", DataRoot, "--platform", "android",
            "--serve", Path.GetDirectoryName(Launch.ServerAssets)!, "--serve-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra,
        ]);

        public static bool Listening(int port)
        {
            using var client = new TcpClient();
            try
            {
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { return false; }
        }

        private static int FreePort()
        {
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        public void Dispose() => Launch.Dispose();
    }

    /// <summary>The player program in a process of its own; its output lines are collected as they come.</summary>
    private sealed class PlayerProcess : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = [];

        public PlayerProcess(string[] args)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
            foreach (var a in args) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int ExitCode => _process.ExitCode;

        public string Output
        {
            get { lock (_lines) return string.Join("\n", _lines); }
        }

        private void Add(string? line)
        {
            if (line is null) return;
            lock (_lines)
            {
                _lines.Add(line);
                Monitor.PulseAll(_lines);
            }
        }

        /// <summary>Waits until a line holding <paramref name="text"/> has come, for at most <paramref name="timeout"/>.</summary>
        public bool WaitFor(string text, TimeSpan timeout)
        {
            var deadline = Stopwatch.StartNew();
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = timeout - deadline.Elapsed;
                    if (left <= TimeSpan.Zero || _process.HasExited) return false;
                    Monitor.Wait(_lines, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1)); // wakes on each line; the bound notices an exit
                }
                return true;
            }
        }

        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            kill.WaitForExit();
        }

        public bool WaitForExit(TimeSpan timeout)
        {
            if (!_process.WaitForExit(timeout)) return false;
            _process.WaitForExit(); // the output read to its end
            return true;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
