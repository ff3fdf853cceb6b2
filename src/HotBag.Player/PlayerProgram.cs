using System.CommandLine.Help;
using HotBag.Engine;
using HotBag.Player.Boot;

namespace HotBag.Player;

public static class PlayerProgram
{
    public static int Run(string[] args)
    {
        var commandLine = new PlayerCommandLine();
        var parsed = commandLine.Parse(args);
        if (parsed.Errors.Count == 0 && parsed.Action is HelpAction) return parsed.Invoke();
        PlayerOptions options;
        try { options = commandLine.Read(parsed); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"HotBag.Player: {e.Message} (--help lists the options)");
            return 2;
        }

        var backend = PlayerWindow.CreateBackend(options);
        if (backend is null) return PlayerWindow.NoDisplayExitCode;
        PlayerSession session;
        try { session = new PlayerSession(options, backend); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            backend.Dispose();
            Console.Error.WriteLine($"HotBag.Player: {e.Message}");
            return 1;
        }
        // The signals are let go last: until the session has ended, a signal's grace time holds.
        using var signals = new StopSignals(session.Loop, PlayerSession.ModuleCallRunning);
        using (session) return Play(session, options, signals);
    }

    private static int Play(PlayerSession session, PlayerOptions options, StopSignals signals)
    {
        session.Loop.Run(options.Seconds);
        PlayerWindow.WriteScreenshot(session.Loop, options);
        Log.Info($"player: stopped after {session.Loop.Time.FrameCount} frames, {session.Loop.Time.Now:0.00} s of game time");
        session.End();
        if (signals.ExitCode is { } signalled) return signalled;
        if (session.Watch.StartOverdue)
        {
            Log.Error($"player: the module did not start within {options.StartLimit:0.##} s (--start-limit)");
            return 1;
        }
        if (options.ModuleSeconds is not null && !session.Watch.ModuleStarted)
        {
            Log.Error("player: the module did not start");
            return 1;
        }
        return 0;
    }
}
