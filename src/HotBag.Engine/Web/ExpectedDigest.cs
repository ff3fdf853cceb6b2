using System.Security.Cryptography;

namespace HotBag.Engine;

/// <summary>
/// The digest a body must have: the hash that gives it and its hexadecimal text, in either
/// letter case. Without a text (a listing that names none) no body has it.
/// </summary>
public readonly record struct ExpectedDigest(HashAlgorithmName Algorithm, string? Hex)
{
    /// <summary>True when <paramref name="digest"/> is the expected one.</summary>
    public bool Matches(byte[]? digest) =>
        Hex is not null && digest is not null && string.Equals(Convert.ToHexStringLower(digest), Hex, StringComparison.OrdinalIgnoreCase);
}
