using System.Diagnostics;
using System.Runtime.InteropServices;
using HotBag.Engine;
using HotBag.Engine.Window;

namespace HotBag.Testing;

/// <summary>
/// A private X server (Xvfb) for the window tests, started once for the whole collection. It
/// reports its display number itself (-displayfd), so parallel runs never race for a number, and
/// does not reset when its last client leaves (each test opens and closes its own window).
/// When no server can be started the reason is kept and every window test is skipped with it.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
    {
        if (!DisplayProbe.NativeLibraryLoads(out var problem)) { SkipReason = problem; return; }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb is null) { SkipReason = "Xvfb is not installed (apt-get install xvfb)"; return; }
        try
        {
            var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
            _server = Process.Start(info)!;
            _server.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (line is null || !int.TryParse(line.Trim(), out int number)) { SkipReason = "Xvfb did not report a display"; return; }
            Display = $":{number}";
        }
        catch (Exception e) when (e is TimeoutException or System.ComponentModel.Win32Exception)
        {
            SkipReason = $"Xvfb could not be started: {e.Message}";
            return;
        }
        // The managed copy of the environment for the display check, the native one for the window library.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _ = setenv("DISPLAY", Display, 1);
        var status = DisplayProbe.Check(Display);
        if (!status.Usable) SkipReason = status.Reason;
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose()
    {
        if (_server is null) return;
        try { if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>
/// Runs window work on one dedicated thread: the window's GL context belongs to the thread that
/// opened it, and test methods may run on any thread. Each job runs in its caller's execution
/// context, so it sees the host state of the test that sent it.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public WindowThread()
    {
        _thread = new Thread(() => { foreach (var job in _work.GetConsumingEnumerable()) job(); }) { IsBackground = true, Name = "window tests" };
        _thread.UnsafeStart();
    }

    public T Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var caller = ExecutionContext.Capture();
        void Job()
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        }
        _work.Add(() =>
        {
            if (caller is null) Job();
            else ExecutionContext.Run(caller, static job => ((Action)job!)(), (Action)Job);
        });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Run(Action job) => Run(() => { job(); return 0; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(10));
    }
}

/// <summary>The X server and the window thread shared by the window tests.</summary>
public sealed class WindowFixture : IDisposable
{
    public XvfbDisplay Display { get; } = new();
    public WindowThread Thread { get; } = new();

    public void SkipUnlessUsable() => Skip.If(Display.SkipReason is not null, $"window tests skipped: {Display.SkipReason}");

    public void Dispose()
    {
        Thread.Dispose();
        Display.Dispose();
    }
}
