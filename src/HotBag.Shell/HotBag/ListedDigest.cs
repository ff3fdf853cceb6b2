using System.Buffers.Binary;

namespace HotBag;

/// <summary>
/// A manifest line's digest field as it is held in memory: 32 lower-case hexadecimal digits (an
/// MD5, nearly every line) as their 16 bytes, anything else as its text. A big game lists a
/// hundred thousand files, and the text of each digest would be most of what its entry holds.
/// Two values are equal exactly when their texts are.
/// </summary>
internal readonly struct ListedDigest : IEquatable<ListedDigest>
{
    /// <summary>Marks a value held as bytes; any other text is the digest's own.</summary>
    private static readonly string Packed = new('\0', 1);

    private readonly ulong _high, _low;
    private readonly string? _text;

    private ListedDigest(ulong high, ulong low, string? text) => (_high, _low, _text) = (high, low, text);

    /// <summary>The value of a digest field's text; null when the line has none.</summary>
    public static ListedDigest Of(string? text) => text is { Length: 32 } && TryPack(text, out var packed) ? packed : new(0, 0, text);

    /// <summary>As <see cref="Of(string?)"/> for a field not yet made into a string: only a digest held as text allocates one.</summary>
    public static ListedDigest Of(ReadOnlySpan<char> text) => text.Length == 32 && TryPack(text, out var packed) ? packed : new(0, 0, text.ToString());

    public bool IsNull => _text is null;

    /// <summary>The digest field's text, made anew for a value held as bytes.</summary>
    public string? Text
    {
        get
        {
            if (!ReferenceEquals(_text, Packed)) return _text;
            Span<byte> bytes = stackalloc byte[16];
            WriteBytes(bytes);
            return Convert.ToHexStringLower(bytes);
        }
    }

    /// <summary>True when <paramref name="digest"/> is the digest this text writes in lower case (as the check compares).</summary>
    public bool IsLowerHexOf(ReadOnlySpan<byte> digest)
    {
        if (ReferenceEquals(_text, Packed)) return digest.Length == 16 && BinaryPrimitives.ReadUInt64BigEndian(digest) == _high && BinaryPrimitives.ReadUInt64BigEndian(digest[8..]) == _low;
        return _text is not null && IsLowerHexOf(_text, digest);
    }

    /// <summary>True when <paramref name="text"/> is <paramref name="digest"/> in lower-case hexadecimal digits.</summary>
    public static bool IsLowerHexOf(string text, ReadOnlySpan<byte> digest)
    {
        if (text.Length != digest.Length * 2) return false;
        Span<char> hex = stackalloc char[digest.Length * 2];
        return Convert.TryToHexStringLower(digest, hex, out _) && hex.SequenceEqual(text);
    }

    /// <summary>True when both texts are equal ignoring letter case (null equal to nothing, as the texts compare).</summary>
    public bool EqualsIgnoringCase(ListedDigest other)
    {
        if (ReferenceEquals(_text, Packed) && ReferenceEquals(other._text, Packed)) return _high == other._high && _low == other._low;
        return string.Equals(Text, other.Text, StringComparison.OrdinalIgnoreCase);
    }

    public bool Equals(ListedDigest other) => _high == other._high && _low == other._low
        && ReferenceEquals(_text, Packed) == ReferenceEquals(other._text, Packed) && string.Equals(_text, other._text, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj is ListedDigest other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_high, _low, _text);
    public override string ToString() => Text ?? "";

    private void WriteBytes(Span<byte> bytes)
    {
        BinaryPrimitives.WriteUInt64BigEndian(bytes, _high);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], _low);
    }

    private static bool TryPack(ReadOnlySpan<char> text, out ListedDigest packed)
    {
        packed = default;
        Span<byte> bytes = stackalloc byte[16];
        // Upper-case digits would read the same bytes, but their text is another.
        if (text.ContainsAnyInRange('A', 'F') || Convert.FromHexString(text, bytes, out _, out int written) != System.Buffers.OperationStatus.Done || written != 16) return false;
        packed = new(BinaryPrimitives.ReadUInt64BigEndian(bytes), BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]), Packed);
        return true;
    }
}
