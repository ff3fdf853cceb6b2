using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Makes a manifest signing key pair: the private key into a file, the public key to standard output.</summary>
public sealed class KeygenCommand : IPackCommand
{
    public string Name => "keygen";
    public string Summary => "make a signing key pair (private key file, public key printed)";
    public IReadOnlyCollection<string> ValueOptions => [];
    public string Usage => """
        usage: hotbag-pack keygen KEYFILE [--force]

        Writes a new ECDSA P-256 private key to KEYFILE (PEM, readable by its owner only) and
        prints the public key, the value of "manifestPublicKey" in a package's build settings.
        KEYFILE may not lie inside a git work tree unless git ignores it.
          --force   replace an existing KEYFILE

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string path = args.Required("KEYFILE");
        bool force = args.Flag("force");
        args.EnsureAllUsed();
        using var key = ManifestSignature.CreateKey();
        KeyFile.WriteNew(path, key, force);
        console.Error.WriteLine($"private key written to {path}; keep it out of the repository");
        console.Out.WriteLine(ManifestSignature.PublicKeyText(key));
        return 0;
    }
}
