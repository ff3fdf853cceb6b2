using HotBag.Pack.Commands;

namespace HotBag.Pack.Cli;

/// <summary>Entry of the content tool: picks the command, prints help and errors, returns the exit code.</summary>
public static class PackCli
{
    public const int ExitUsage = 2;

    /// <summary>Every command of the tool, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<IPackCommand> Commands =
    [
        new KeygenCommand(),
        new ManifestCommand(),
        new SignCommand(),
        new PackageCommand(),
        new PublishCommand(),
        new BundlesCommand(),
        new ExportMapCommand(),
    ];

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool? interactive = null)
    {
        var console = new PackConsole(output, error, interactive ?? !Console.IsErrorRedirected);
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            output.Write(GeneralHelp());
            return args.Count == 0 ? ExitUsage : 0;
        }
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            error.WriteLine($"hotbag-pack: unknown command '{args[0]}'. Commands: {string.Join(", ", Commands.Select(c => c.Name))}. See --help.");
            return ExitUsage;
        }
        try
        {
            var reader = new ArgumentReader(args.Skip(1).ToArray(), command.ValueOptions);
            if (reader.WantsHelp)
            {
                output.Write(command.Usage);
                return 0;
            }
            return command.Run(reader, console);
        }
        catch (UsageException e)
        {
            error.WriteLine($"hotbag-pack {command.Name}: {e.Message}");
            error.WriteLine($"usage: see 'hotbag-pack {command.Name} --help'");
            return ExitUsage;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine($"hotbag-pack {command.Name}: {e.Message}");
            return ExitUsage;
        }
    }

    private static string GeneralHelp()
    {
        var text = new System.Text.StringBuilder();
        text.AppendLine("hotbag-pack: builds game content into a package and a resource server tree.");
        text.AppendLine();
        text.AppendLine("usage: hotbag-pack COMMAND [ARGS] (COMMAND --help for its options)");
        text.AppendLine();
        foreach (var c in Commands) text.AppendLine($"  {c.Name,-10} {c.Summary}");
        text.AppendLine();
        text.AppendLine("Exit codes: 0 done, 2 bad arguments or input.");
        return text.ToString();
    }
}
