namespace HotBag.Pack.Cli;

/// <summary>Where a command writes: results to standard output, progress and errors to standard error.</summary>
public sealed class PackConsole(TextWriter output, TextWriter error, bool interactive)
{
    public TextWriter Out { get; } = output;
    public TextWriter Error { get; } = error;

    public ProgressBar Progress(string label, long total) => new(Error, label, total, interactive);
}
