/*
 * Creates a signing key pair, stores the private half in KEYFILE and prints the public half. The
 * key object lives only for the length of Run, which writes the private file first, then the
 * optional public file, and prints last. If either write throws, no public key reaches standard
 * output.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Makes a manifest signing key pair: the private key into a file, the public key to standard output.</summary>
public sealed class KeygenCommand : PackCommand
{
    private readonly Argument<string> _keyFile = new("KEYFILE")
    {
        Description = "where the private key goes (PEM, readable by its owner only); not inside a git work tree unless git ignores it",
    };
    private readonly Option<bool> _force = new("--force") { Description = "replace an existing KEYFILE" };
    private readonly Option<string> _publicOut = new("--public-out") { HelpName = "FILE", Description = "also write the public key to FILE (it holds no secret: keep it with the sources)" };

    public KeygenCommand()
        : base("keygen", "make a signing key pair (private key file, public key printed)",
            "Writes a new ECDSA P-256 private key to KEYFILE and prints the public key, the value of \"manifestPublicKey\" in a package's build settings.")
    {
        Add(_keyFile);
        Add(_force);
        Add(_publicOut);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        string path = args.GetRequiredValue(_keyFile);
        using var key = ManifestSignature.CreateKey();
        // --force is false when absent; KeyFile gets it to decide about an existing file.
        KeyFile.WriteNew(path, key, args.GetValue(_force));
        // Goes to standard error so that standard output holds the public key alone and can be
        // piped or redirected.
        console.Error.WriteLine($"private key written to {path}; keep it out of the repository, and back it up: apps built with it trust only this key");
        string publicKey = ManifestSignature.PublicKeyText(key);
        // Holds the same text and line end that the next step prints.
        if (args.GetValue(_publicOut) is { } publicFile) File.WriteAllText(publicFile, publicKey + "\n");
        console.Out.WriteLine(publicKey);
        return 0;
    }
}
