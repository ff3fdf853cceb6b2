/*
 * Implements the "bundles" command: Run checks the source folder, passes both paths to
 * BundleBuilder.Build, and prints a line per bundle and then one for the manifest. Failures raised
 * by the build are not caught here; they go up to PackCli.Run, which chooses the message and exit
 * code.
 */
using System.CommandLine;
using HotBag.Pack.Bundles;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Commands;

/// <summary>Builds the resource bundles and the manifest bundle from a content source folder.</summary>
public sealed class BundlesCommand : PackCommand
{
    private readonly Argument<string> _source = new("SRC")
    {
        Description = "content source folder: a folder per bundle (\"base.variant\" is a variant of \"base\") holding textures/ (PNG, sprite rectangles in NAME.sprites.json), shaders/ (.glsl), materials/ (.json), audio/ (.wav, .ogg), text/ and templates/ (.json scene trees); see docs/bundle-format.md",
    };
    private readonly Argument<string> _output = new("OUT") { Description = "the folder the bundles are written to" };

    public BundlesCommand()
        : base("bundles", "build .trove bundles and the manifest bundle from a source folder",
            "Builds one bundle OUT/NAME.trove per folder SRC/NAME and the manifest bundle OUT/HotBagTemporary with every bundle's dependencies. The same source gives the same bytes.")
    {
        // Positional arguments are matched in the order they are added, so SRC must come before
        // OUT.
        Add(_source);
        Add(_output);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string source = args.GetRequiredValue(_source);
        // Raised as UsageException so that the user also gets the hint to see the help.
        if (!Directory.Exists(source)) throw new UsageException($"no such content source folder: {source}");
        var result = BundleBuilder.Build(source, args.GetRequiredValue(_output));
        // A bundle without dependencies ends after its object count; otherwise the line continues
        // like ", needs base, ui".
        foreach (var b in result.Bundles)
            console.Out.WriteLine($"{b.Path}: {b.ObjectCount} objects" + (b.Dependencies.Count > 0 ? $", needs {string.Join(", ", b.Dependencies)}" : ""));
        console.Out.WriteLine($"{result.ManifestPath}: {result.Bundles.Count} bundles");
        return 0;
    }
}
