/*
 * Signs a folder's existing files.txt in place by handing the work to ManifestSigner.SignFolder.
 * The manifest is signed as it stands and not rebuilt, so it must be written again first if the
 * folder's files have changed; without one, signing stops with a usage error.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Writes the release record and the signature beside a folder's "files.txt".</summary>
public sealed class SignCommand : PackCommand
{
    private readonly Argument<string> _dir = new("DIR") { Description = "the folder whose files.txt is signed" };
    private readonly Option<string> _key = new("--key") { HelpName = "KEYFILE", Required = true, Description = "private signing key (from keygen)" };
    private readonly Option<long?> _version = PackOptions.ReleaseVersion("one more than DIR's current record (or 1)");
    private readonly Option<TimeSpan?> _expiresIn = PackOptions.ExpiresIn("never");

    public SignCommand()
        : base("sign", "sign a folder's files.txt (files.txt.release, files.txt.sig)",
            "Signs DIR/files.txt with the private key in KEYFILE: writes its release record DIR/files.txt.release (version, publish time, the manifest's SHA-256, signed) and the bare signature of its exact bytes DIR/files.txt.sig, which older shells read.")
    {
        Add(_dir);
        Add(_key);
        Add(_version);
        Add(_expiresIn);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string dir = args.GetRequiredValue(_dir);
        using var key = KeyFile.Read(args.GetRequiredValue(_key));
        // The record already in DIR is read before it is overwritten, without checking its
        // signature. It supplies the next version when --version is absent (7 gives 8, no record
        // gives 1) and its valid key statements are carried on.
        var release = ManifestSigner.SignFolder(dir, key, args.GetValue(_version), ManifestSigner.ReleaseIn(dir), args.GetValue(_expiresIn));
        console.Out.WriteLine($"{Path.Combine(dir, ManifestRelease.FileName)}: version {release.Version}, published {release.Published:u}");
        return 0;
    }
}
