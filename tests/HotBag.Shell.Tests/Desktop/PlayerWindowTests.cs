/*
 * Checks how the player reads its command line and how it ends when it cannot start. The option
 * and help tests call the parser inside the test process and compare values or messages. The two
 * asynchronous tests start the player's assembly under dotnet as a child, because exit code,
 * standard error and environment belong to a whole process. The tests share no state, so each can
 * run alone.
 */
using System.Diagnostics;
using HotBag.Player;

namespace HotBag.Shell.Tests.Desktop;

public sealed class PlayerWindowTests
{
    /// <summary>
    /// The rows cover both ways of giving a value, a capital X as separator, and the 1280x720 used
    /// without --size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "800x600" }, 800, 600)]
    [InlineData(new[] { "--size", "1920X1080", "--scene", "showcase" }, 1920, 1080)]
    [InlineData(new[] { "--size=640x480" }, 640, 480)]
    [InlineData(new string[0], 1280, 720)]
    public void Window_options_are_read(string[] args, int width, int height)
    {
        var o = PlayerOptions.Parse(args);
        Assert.Equal((width, height), (o.Width, o.Height));
    }

    /// <summary>
    /// The second value is a piece of the expected message, enough to tell which rule refused the
    /// arguments; an unknown scene, for example, is answered with one that exists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "800" }, "--size")]
    [InlineData(new[] { "--size", "0x600" }, "--size")]
    [InlineData(new[] { "--size", "-5x600" }, "--size")]
    [InlineData(new[] { "--size", "99999x600" }, "--size")]
    [InlineData(new[] { "--scene", "nowhere" }, "showcase")]
    [InlineData(new[] { "--screenshot" }, "missing for option: '--screenshot'")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot needs a non-empty value")]
    [InlineData(new[] { "--size", "800x600", "--size=640x480" }, "'--size' expects a single argument")]
    [InlineData(new[] { "--colour" }, "Unrecognized command or argument '--colour'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds")]
    [InlineData(new[] { "--developer-sdk", "off" }, "--developer-sdk needs --scene developer")]
    [InlineData(new[] { "--scene", "developer", "--developer-sdk", "no" }, "--developer-sdk takes on or off, not 'no'")]
    [InlineData(new[] { "--log-level", "verbose" }, "--log-level/--log-category: log level 'verbose' is not one of info, warning, error")]
    [InlineData(new[] { "--log-category", "player,-sdk" }, "--log-level/--log-category: log categories 'player,-sdk' mix shown and hidden")]
    public void Bad_window_options_are_refused_with_a_reason(string[] args, string expected)
    {
        var e = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Contains(expected, e.Message);
        // Run must turn the same refusal into exit code 2 rather than let the exception out. It is
        // reached only after Parse has thrown, so accepted arguments never go on to run a player
        // here.
        Assert.Equal(2, PlayerProgram.Run(args));
    }

    [Fact]
    public void Help_is_made_from_the_options()
    {
        var output = new StringWriter();
        var parsed = new PlayerCommandLine().Parse(["--help"]);
        Assert.Equal(0, parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = output }));
        foreach (var expected in new[] { "--size <WxH>", "--sdk <RULE>", "--map-template <BUNDLE/NAME>", "[default: welcome]", "default 47800" })
            Assert.Contains(expected, output.ToString());
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_refused_naming_the_option()
    {
        using var temp = new TempDirectory();
        string file = Path.Combine(temp.Path, "a-file");
        // A folder cannot be made below a regular file whatever the user's rights, so this fails
        // for an administrator too.
        File.WriteAllText(file, "");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in new[] { "--headless", "--seconds", "0.1", "--data", Path.Combine(file, "data") }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Reading standard error starts before standard output is drained; with both redirected, a
        // pipe nobody read could fill and block the child.
        var stderrTask = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        // These arguments parse, so the exit code is 1 and not the 2 of a refused command line.
        Assert.Equal(1, p.ExitCode);
        Assert.Contains($"--data {Path.Combine(file, "data")} cannot be used as the data folder", await stderrTask);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")]
    public async Task Without_a_usable_display_the_player_says_so_and_exits_non_zero(string? display)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(PlayerOptions).Assembly.Location);
        foreach (var a in new[] { "--scene", "showcase", "--seconds", "0.1" }) info.ArgumentList.Add(a);
        // The child would inherit the test run's own display, so both variables are removed first.
        // Only the :97 row then names one, and it needs a machine with no display server at that
        // number.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null) info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        var stderrTask = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var stderr = await stderrTask;

        Assert.Equal(PlayerWindow.NoDisplayExitCode, p.ExitCode);
        Assert.Contains("cannot open a window", stderr);
        Assert.Contains(display is null ? "DISPLAY is not set" : $"{display} cannot be opened", stderr);
    }
}
