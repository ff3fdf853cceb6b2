using System.CommandLine;

namespace HotBag.Pack.Cli;

/// <summary>
/// One sub-command of the content tool: its arguments and options (which make its help) and what
/// it does. Register new ones in <see cref="PackCli.CreateCommands"/>.
/// </summary>
public abstract class PackCommand(string name, string summary, string details)
{
    /// <summary>The command as the parser sees it: name, description, arguments and options.</summary>
    public Command Command { get; } = new(name, $"{summary}\n\n{details}");

    public string Name => Command.Name;

    /// <summary>One line for the tool's list of commands; the command's own help adds the details.</summary>
    public string Summary { get; } = summary;

    /// <summary>Runs the command on its parsed arguments; raises <see cref="UsageException"/> for bad input. Returns the exit code.</summary>
    public abstract int Run(ParseResult args, PackConsole console);

    protected void Add(Argument argument) => Command.Add(argument);

    protected void Add(Option option) => Command.Add(option);
}

/// <summary>Bad arguments or input: the tool prints the message and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
