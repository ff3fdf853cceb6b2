/*
 * Turns an argument list into one command run and its exit code. Run makes fresh command objects,
 * CreateRoot ties each one's Run to the parser, and parse errors are reported before any action is
 * invoked. An action that throws UsageException, or one of the file and format exceptions listed
 * in Run, ends as a message on the error writer and exit code 2; other exceptions reach the
 * caller. ShowHelp serves both the bare call and the hidden "help" command, which differ only in
 * exit code.
 */
using System.CommandLine;
using HotBag.Pack.Commands;

namespace HotBag.Pack.Cli;

/// <summary>Entry of the content tool: parses the command line, prints help and errors, returns the exit code.</summary>
public static class PackCli
{
    public const int ExitUsage = 2;
    private const string ToolName = "hotbag-pack";

    /// <summary>Every command of the tool, in the order the help lists them; made anew for each run.</summary>
    public static IReadOnlyList<PackCommand> CreateCommands() =>
    [
        new KeygenCommand(),
        new ManifestCommand(),
        new SignCommand(),
        new PackageCommand(),
        new PublishCommand(),
        new RefreshCommand(),
        new RotateCommand(),
        new BundlesCommand(),
        new ExportMapCommand(),
    ];

    /// <summary>
    /// A null interactive falls back to whether the process's standard error is redirected,
    /// whatever writer is passed as error.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool? interactive = null)
    {
        var console = new PackConsole(output, error, interactive ?? !Console.IsErrorRedirected);
        // With the library's own exception handler off, exceptions thrown by a command reach the
        // catch blocks in this method, which choose the message and exit code.
        var invocation = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        var commands = CreateCommands();
        var root = CreateRoot(commands, console, invocation);
        var parsed = root.Parse(args);
        var chosen = commands.FirstOrDefault(c => c.Command == parsed.CommandResult.Command);
        // With no sub-command chosen the root help may be shown, and each description there would
        // run to summary plus details. Cutting it to the summary keeps one line per command; the
        // objects belong to this run alone.
        if (chosen is null)
            foreach (var listed in commands) listed.Command.Description = listed.Summary;
        string name = chosen is null ? ToolName : $"{ToolName} {chosen.Name}";
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) error.WriteLine($"{name}: {e.Message}");
            error.WriteLine($"usage: see '{name} --help'");
            return ExitUsage;
        }
        try { return parsed.Invoke(invocation); }
        catch (UsageException e)
        {
            error.WriteLine($"{name}: {e.Message}");
            error.WriteLine($"usage: see '{name} --help'");
            return ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine($"{name}: {e.Message}");
            return ExitUsage;
        }
    }

    private static RootCommand CreateRoot(IReadOnlyList<PackCommand> commands, PackConsole console, InvocationConfiguration invocation)
    {
        var root = new RootCommand("Builds game content into a package and a resource server tree. Exit codes: 0 done, 2 bad arguments or input.");
        root.HelpName = ToolName;
        // The root command brings its own --version option, while in this tool --version N is a
        // release version taken by commands.
        root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        foreach (var command in commands)
        {
            command.Command.SetAction(args => command.Run(args, console));
            root.Add(command.Command);
        }
        // Without a command the tool shows what it can do, and still fails the call.
        root.SetAction(_ => ShowHelp(root, invocation, ExitUsage));
        var help = new Command("help", "show this help") { Hidden = true };
        help.SetAction(_ => ShowHelp(root, invocation, 0));
        root.Add(help);
        return root;
    }

    /// <summary>
    /// Parses "--help" anew and drops that run's result, so the caller's code stands: 2 for a call
    /// without a command, 0 for "help".
    /// </summary>
    private static int ShowHelp(RootCommand root, InvocationConfiguration invocation, int exitCode)
    {
        root.Parse(["--help"]).Invoke(invocation);
        return exitCode;
    }
}
