using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes "files.txt" for a folder.</summary>
public sealed class ManifestCommand : IPackCommand
{
    public string Name => "manifest";
    public string Summary => "write files.txt (path|md5 per file) for a folder";
    public IReadOnlyCollection<string> ValueOptions => [];
    public string Usage => """
        usage: hotbag-pack manifest DIR

        Writes DIR/files.txt: one line "relative/path|md5" per file below DIR (paths with "/",
        lower-case MD5, ordinal order), leaving out files.txt, files.txt.sig and files.txt.release
        themselves.

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string dir = args.Required("DIR");
        args.EnsureAllUsed();
        ManifestBuilder.Write(dir, console);
        console.Out.WriteLine($"{Path.Combine(dir, ManifestBuilder.ManifestName)}: {ManifestBuilder.ListedFiles(dir).Count} files");
        return 0;
    }
}
