using HotBag.Engine;
using HotBag.Player.Boot;

namespace HotBag.Player;

public static class PlayerProgram
{
    public static int Run(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"HotBag.Player: {e.Message} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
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
        using (session)
        {
            session.Loop.Run(options.Seconds);
            PlayerWindow.WriteScreenshot(session.Loop, options);
            Log.Info($"player: stopped after {session.Loop.Time.FrameCount} frames, {session.Loop.Time.Now:0.00} s of game time");
            if (options.ModuleSeconds is not null && !session.Watch.ModuleStarted)
            {
                Log.Error("player: the module did not start");
                return 1;
            }
        }
        return 0;
    }
}
