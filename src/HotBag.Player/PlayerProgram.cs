using HotBag.Engine;
using HotBag.Player.Sdk;

namespace HotBag.Player;

public static class PlayerProgram
{
    public static int Run(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"HotBag.Player: {e.Message}");
            Console.Error.WriteLine(PlayerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayerOptions.Usage);
            return 0;
        }

        var backend = PlayerWindow.CreateBackend(options);
        if (backend is null) return PlayerWindow.NoDisplayExitCode;
        using var loop = new EngineLoop(backend);
        var sdk = SdkStandIn.Install(loop, options.Sdk);
        if (!PlayerWindow.LoadScene(loop, options)) loop.LoadScene("boot");
        if (options.SdkPanel) SdkPanel.Build(sdk);
        Log.Info($"player: scene {loop.Scene.Name} started ({(options.Headless ? "headless" : "window")})");
        loop.Run(options.Seconds);
        PlayerWindow.WriteScreenshot(loop, options);
        Log.Info($"player: stopped after {loop.Time.FrameCount} frames, {loop.Time.Now:0.00} s of game time");
        return 0;
    }
}
