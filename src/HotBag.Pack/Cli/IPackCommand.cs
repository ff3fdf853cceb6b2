namespace HotBag.Pack.Cli;

/// <summary>One sub-command of the content tool. Register new ones in <see cref="PackCli.Commands"/>.</summary>
public interface IPackCommand
{
    string Name { get; }
    /// <summary>One line for the command list.</summary>
    string Summary { get; }
    /// <summary>Full usage text shown by "COMMAND --help".</summary>
    string Usage { get; }
    /// <summary>Options that take a value ("--out DIR"); every other "--name" is a switch.</summary>
    IReadOnlyCollection<string> ValueOptions { get; }
    /// <summary>Runs the command; raises <see cref="UsageException"/> for bad arguments. Returns the exit code.</summary>
    int Run(ArgumentReader args, PackConsole console);
}

/// <summary>Bad arguments or input: the tool prints the message and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
