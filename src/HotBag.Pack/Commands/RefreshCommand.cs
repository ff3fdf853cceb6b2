/*
 * Renews the signed release record of a served folder and leaves its other files alone. Run reads
 * the key, verifies the current record with it, checks that the record describes the manifest on
 * disk, and only then derives a new record and swaps it in. A refusal therefore comes before the
 * first write.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Signs the release an origin serves again, with a new publish time and expiry, for a scheduled job.</summary>
public sealed class RefreshCommand : PackCommand
{
    private readonly Argument<string> _origin = new("ORIGIN_DIR") { Description = "the folder an origin serves, as given to publish" };
    private readonly Option<string> _key = new("--key") { HelpName = "KEYFILE", Required = true, Description = "the private key that signed the release (from keygen)" };
    private readonly Option<TimeSpan?> _expiresIn = PackOptions.ExpiresIn("as long as the record being refreshed ran");

    public RefreshCommand()
        : base("refresh", "sign the origin's current release again with a new time and expiry",
            "Rewrites ORIGIN_DIR/assets/files.txt.release with the same version, manifest and key statements, published now and expiring after --expires-in (or after as long as before). No other file is touched, so devices fetch nothing new; they take the fresh record as the same release. Run it on a schedule well inside the expiry, so that devices whose clock is somewhat off still take it.")
    {
        Add(_origin);
        Add(_key);
        Add(_expiresIn);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string assets = Path.Combine(args.GetRequiredValue(_origin), "assets");
        using var key = KeyFile.Read(args.GetRequiredValue(_key));
        string recordPath = Path.Combine(assets, ManifestRelease.FileName);
        string manifestPath = Path.Combine(assets, ManifestBuilder.ManifestName);
        if (!File.Exists(recordPath) || !File.Exists(manifestPath)) throw new UsageException($"no published release in {assets} (files.txt and files.txt.release)");
        string publicKey = ManifestSignature.PublicKeyText(key);
        var current = ManifestRelease.Verify(File.ReadAllBytes(recordPath), publicKey, out string problem);
        // Verify gives null with the reason in problem. SignedBy is compared too, so a record that
        // verifies but was signed by another key is not signed again with this one.
        if (current is null || current.SignedBy != publicKey)
            throw new UsageException($"refused: {(current is null ? problem : "the release record is signed by another key")} (refresh signs with the key that signed the release)");
        if (!current.Describes(File.ReadAllBytes(manifestPath)))
            throw new UsageException("refused: the release record names another files.txt than the origin's (a publish in progress?)");
        // Without --expires-in the old lifetime carries over: a record that ran seven days gets
        // seven days from now. If it had no expiry, the subtraction gives null and the new record
        // has none either.
        TimeSpan? expiresIn = args.GetValue(_expiresIn) ?? (current.Expires - current.Published);
        var refreshed = current.At(DateTimeOffset.UtcNow, expiresIn);
        // Written in the same folder, so the move is a rename that shows readers no half-written
        // record; the GUID keeps concurrent runs apart.
        string beside = $"{recordPath}.{Guid.NewGuid():N}.publishing";
        // After a successful move the delete finds nothing and does nothing; after a failure it
        // removes the leftover.
        try
        {
            File.WriteAllText(beside, refreshed.Sign(key));
            File.Move(beside, recordPath, overwrite: true);
        }
        finally { File.Delete(beside); }
        string until = refreshed.Expires is { } e ? $", expires {ManifestRelease.Time(e)}" : ", does not expire";
        console.Out.WriteLine($"refreshed version {refreshed.Version}: published {ManifestRelease.Time(refreshed.Published)}{until}");
        return 0;
    }
}
