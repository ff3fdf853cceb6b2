using System.Security.Cryptography;
using System.Text;

namespace HotBag;

/// <summary>
/// A key statement: the manifest key <see cref="OldKey"/> vouches for <see cref="NewKey"/> (both
/// base64 of their DER SubjectPublicKeyInfo) with its signature over a fixed text naming both, so
/// no manifest or record signature can pass for one. A release record carries the statements
/// that lead from earlier keys to the one that signed it, one "key-statement OLD NEW SIGNATURE"
/// line each; a device that trusts OLD follows the statement and trusts NEW from then on.
/// </summary>
public sealed record KeyStatement(string OldKey, string NewKey, string Signature)
{
    /// <summary>The name of the release record's line that carries a statement.</summary>
    public const string FieldName = "key-statement";

    /// <summary>The statement of <paramref name="oldKey"/> for the public key <paramref name="newKey"/>.</summary>
    public static KeyStatement Make(ECDsa oldKey, string newKey)
    {
        string old = ManifestSignature.PublicKeyText(oldKey);
        return new(old, newKey, ManifestSignature.Sign(Signed(old, newKey), oldKey));
    }

    /// <summary>True when <see cref="OldKey"/> did sign this statement for <see cref="NewKey"/>.</summary>
    public bool IsValid => OldKey != NewKey && ManifestSignature.Verify(Signed(OldKey, NewKey), Signature, OldKey);

    /// <summary>The value of its release record line: the old key, the new key and the signature.</summary>
    public override string ToString() => $"{OldKey} {NewKey} {Signature}";

    /// <summary>Reads a statement line's value; null when it is not three base64 words.</summary>
    public static KeyStatement? Parse(string value)
    {
        var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return words.Length == 3 && words.All(IsBase64) ? new KeyStatement(words[0], words[1], words[2]) : null;
    }

    private static bool IsBase64(string word) => word.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=');

    private static byte[] Signed(string oldKey, string newKey) =>
        Encoding.UTF8.GetBytes($"hotbag-key-statement 1\nold {oldKey}\nnew {newKey}\n");
}
