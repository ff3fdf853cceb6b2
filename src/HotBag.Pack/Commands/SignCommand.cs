using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes "files.txt.sig" beside a folder's "files.txt".</summary>
public sealed class SignCommand : PackCommand
{
    private readonly Argument<string> _dir = new("DIR") { Description = "the folder whose files.txt is signed" };
    private readonly Option<string> _key = new("--key") { HelpName = "KEYFILE", Required = true, Description = "private signing key (from keygen)" };

    public SignCommand()
        : base("sign", "sign a folder's files.txt into files.txt.sig",
            "Signs the exact bytes of DIR/files.txt with the private key in KEYFILE and writes the base64 signature to DIR/files.txt.sig.")
    {
        Add(_dir);
        Add(_key);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string dir = args.GetRequiredValue(_dir);
        using var key = KeyFile.Read(args.GetRequiredValue(_key));
        string signature = ManifestSigner.SignFolder(dir, key);
        console.Out.WriteLine($"{Path.Combine(dir, ManifestSignature.FileName)}: {signature}");
        return 0;
    }
}
