using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes "files.txt.sig" beside a folder's "files.txt".</summary>
public sealed class SignCommand : IPackCommand
{
    public string Name => "sign";
    public string Summary => "sign a folder's files.txt into files.txt.sig";
    public IReadOnlyCollection<string> ValueOptions => ["key"];
    public string Usage => """
        usage: hotbag-pack sign DIR --key KEYFILE

        Signs the exact bytes of DIR/files.txt with the private key in KEYFILE (from keygen) and
        writes the base64 signature to DIR/files.txt.sig.

        """;

    public int Run(ArgumentReader args, PackConsole console)
    {
        string dir = args.Required("DIR");
        string keyPath = args.RequiredOption("key", "KEYFILE");
        args.EnsureAllUsed();
        using var key = KeyFile.Read(keyPath);
        string signature = ManifestSigner.SignFolder(dir, key);
        console.Out.WriteLine($"{Path.Combine(dir, ManifestSignature.FileName)}: {signature}");
        return 0;
    }
}
