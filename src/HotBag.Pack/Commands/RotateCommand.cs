/*
 * Makes a statement in which an old signing key vouches for a new public key. Run needs the old
 * private key but only the public half of the new one, which NewPublicKey extracts from either
 * kind of input. The result goes to standard output and, if asked, to a file in the form that
 * KeyStatementFile.Read accepts.
 */
using System.CommandLine;
using HotBag.Pack.Cli;
using HotBag.Pack.Content;

namespace HotBag.Pack.Commands;

/// <summary>Signs a new manifest key's public half with the old key, so devices that trust the old key move on to the new one.</summary>
public sealed class RotateCommand : PackCommand
{
    private readonly Option<string> _old = new("--old") { HelpName = "OLD_KEYFILE", Required = true, Description = "the private key devices trust now (from keygen)" };
    private readonly Option<string> _new = new("--new")
    {
        HelpName = "NEW_KEY",
        Required = true,
        Description = "the new key: its private key file, or its public key (base64 text, a file holding it, or a package's buildsettings.json)",
    };
    private readonly Option<string> _out = new("--out") { HelpName = "FILE", Description = "also write the statement to FILE" };

    public RotateCommand()
        : base("rotate", "make a key statement: the old key vouches for a new one",
            "Signs the public half of NEW_KEY with OLD_KEYFILE and prints the key statement (one line; --out also writes it to FILE). Package with the new key and --key-statement FILE: the release record then carries the statement, publish accepts the tree over an origin signed with the old key, and a device that trusts the old key trusts the new one from then on. Later packages carry the statement on. The statement holds no secret; the old key can sign it on another machine, given only the new public key.")
    {
        Add(_old);
        Add(_new);
        Add(_out);
    }

    public override int Run(ParseResult args, PackConsole console)
    {
        using var old = KeyFile.Read(args.GetRequiredValue(_old));
        string newKey = NewPublicKey(args.GetRequiredValue(_new));
        // Checked before signing, so the old key never vouches for text that is not a usable key.
        if (!ManifestSignature.IsPublicKey(newKey)) throw new UsageException("--new is not an ECDSA P-256 public key");
        var statement = KeyStatement.Make(old, newKey);
        if (!statement.IsValid) throw new UsageException("the new key is the old key");
        string text = KeyStatementFile.Text(statement);
        // The file is written first, so a failed write raises before anything is printed.
        if (args.GetValue(_out) is { } file) File.WriteAllText(file, text);
        // The text already ends in a line break, hence Write and not WriteLine.
        console.Out.Write(text);
        // The advice goes to the error stream so that redirected standard output holds the
        // statement alone.
        console.Error.WriteLine("key statement made: package with the new key and --key-statement FILE; keep the old key until every device has taken a release that carries it");
        return 0;
    }

    private static string NewPublicKey(string argument)
    {
        // A file whose text starts with a PEM header, after any white space, is read as a key
        // file; anything else, including a path that does not exist, goes to PublicKeyArgument.
        if (File.Exists(argument) && File.ReadAllText(argument).TrimStart().StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            using var key = KeyFile.Read(argument);
            return ManifestSignature.PublicKeyText(key);
        }
        return PublicKeyArgument.Resolve(argument);
    }
}
