using HotBag.Pack.Bundles;
using HotBag.Pack.Cli;

namespace HotBag.Pack.Commands;

/// <summary>Builds the resource bundles and the manifest bundle from a content source folder.</summary>
public sealed class BundlesCommand : IPackCommand
{
    public string Name => "bundles";
    public string Summary => "build .trove bundles and the manifest bundle from a source folder";
    public IReadOnlyCollection<string> ValueOptions => [];
    public string Usage => """
        usage: hotbag-pack bundles SRC OUT

        Builds one bundle OUT/NAME.trove per folder SRC/NAME (a folder "base.variant" is a
        variant of "base") and the manifest bundle OUT/HotBagTemporary with every bundle's
        dependencies. A bundle folder holds textures/ (PNG, sprite rectangles in NAME.sprites.json),
        shaders/ (.glsl), materials/ (.json), audio/ (.wav, .ogg), text/ and templates/ (.json
        scene trees). The same source gives the same bytes. See docs/bundle-format.md.

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string source = args.Required("SRC");
        string output = args.Required("OUT");
        args.EnsureAllUsed();
        if (!Directory.Exists(source)) throw new UsageException($"no such content source folder: {source}");
        var result = BundleBuilder.Build(source, output);
        foreach (var b in result.Bundles)
            console.Out.WriteLine($"{b.Path}: {b.ObjectCount} objects" + (b.Dependencies.Count > 0 ? $", needs {string.Join(", ", b.Dependencies)}" : ""));
        console.Out.WriteLine($"{result.ManifestPath}: {result.Bundles.Count} bundles");
        return 0;
    }
}
