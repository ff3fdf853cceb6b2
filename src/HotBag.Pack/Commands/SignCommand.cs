using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes the release record and the signature beside a folder's "files.txt".</summary>
public sealed class SignCommand : IPackCommand
{
    public string Name => "sign";
    public string Summary => "sign a folder's files.txt (files.txt.release, files.txt.sig)";
    public IReadOnlyCollection<string> ValueOptions => ["key", "version"];
    public string Usage => """
        usage: hotbag-pack sign DIR --key KEYFILE [--version N]

        Signs DIR/files.txt with the private key in KEYFILE (from keygen): writes its release
        record DIR/files.txt.release (version, publish time, the manifest's SHA-256, signed) and
        the bare signature of its exact bytes DIR/files.txt.sig, which older shells read.
          --version N  the release version; by default one more than DIR's current record (or 1)

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string dir = args.Required("DIR");
        string keyPath = args.RequiredOption("key", "KEYFILE");
        long? version = ManifestSigner.VersionOption(args);
        args.EnsureAllUsed();
        using var key = KeyFile.Read(keyPath);
        var release = ManifestSigner.SignFolder(dir, key, version, ManifestSigner.ReleaseIn(dir));
        console.Out.WriteLine($"{Path.Combine(dir, ManifestRelease.FileName)}: version {release.Version}, published {release.Published:u}");
        return 0;
    }
}
