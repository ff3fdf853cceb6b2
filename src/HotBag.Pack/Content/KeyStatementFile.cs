using HotBag.Pack.Cli;

namespace HotBag.Pack.Content;

/// <summary>
/// A key statement as 'rotate' writes it: one line, "key-statement OLD NEW SIGNATURE", the very
/// line a release record carries. It holds public keys and a signature only, so it may be kept
/// with the game's sources.
/// </summary>
public static class KeyStatementFile
{
    public static string Text(KeyStatement statement) => $"{KeyStatement.FieldName} {statement}\n";

    /// <summary>Reads and checks a statement file; raises for anything but a valid statement.</summary>
    public static KeyStatement Read(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"no key statement at {path} (make one with 'hotbag-pack rotate')");
        if (new FileInfo(path).Length > 4096) throw new UsageException($"{path} is too large to be a key statement");
        string text = File.ReadAllText(path).Trim();
        string prefix = KeyStatement.FieldName + " ";
        var statement = text.StartsWith(prefix, StringComparison.Ordinal) ? KeyStatement.Parse(text[prefix.Length..]) : null;
        if (statement is null) throw new UsageException($"{path} is not a key statement");
        if (!statement.IsValid) throw new UsageException($"{path}: the key statement's signature does not verify with its old key");
        return statement;
    }
}
