/*
 * Lists and hashes one folder through ManifestBuilder, then reports how many files were listed.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes "files.txt" for a folder.</summary>
public sealed class ManifestCommand : PackCommand
{
    private readonly Argument<string> _dir = new("DIR") { Description = "the folder to list" };

    public ManifestCommand()
        : base("manifest", "write files.txt (path|md5 per file) for a folder",
            "Writes DIR/files.txt: one line \"relative/path|md5\" per file below DIR (paths with \"/\", lower-case MD5, ordinal order), leaving out files.txt, files.txt.sig and files.txt.release themselves.")
    {
        Add(_dir);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string dir = args.GetRequiredValue(_dir);
        // Each line written also carries the file's size in bytes as a third field. A missing
        // folder or a name the format cannot hold raises a usage error before files.txt is
        // written.
        ManifestBuilder.Write(dir, console);
        // Walks the folder again; the new files.txt is left out of the count.
        console.Out.WriteLine($"{Path.Combine(dir, ManifestBuilder.ManifestName)}: {ManifestBuilder.ListedFiles(dir).Count} files");
        return 0;
    }
}
