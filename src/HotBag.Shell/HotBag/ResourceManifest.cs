using System.Text;

namespace HotBag;

/// <summary>
/// A parsed "files.txt": one entry per non-empty line (lines split at line feeds only), fields
/// split at "|": relative path, then the digest (MD5) with white space trimmed, then the size in
/// bytes, then the SHA-256; later fields ignored.
/// </summary>
public sealed class ResourceManifest
{
    private ResourceManifest(IReadOnlyList<ManifestEntry> entries) => Entries = entries;

    /// <summary>Every entry in file order, unsafe paths included (the text is kept as the server wrote it).</summary>
    public IReadOnlyList<ManifestEntry> Entries { get; }

    /// <summary>Entries the first-run copy acts on: those whose path stays inside the data directory and names none of the player's files.</summary>
    public IEnumerable<ManifestEntry> CopyEntries => Entries.Where(e => !IsSkipped(e));

    /// <summary>Entries both passes skip by their path alone: it would leave the directory it is joined to, or it names the player's save or store.</summary>
    public IEnumerable<ManifestEntry> SkippedEntries => Entries.Where(IsSkipped);

    /// <summary>True for an entry both passes skip by its path alone (see <see cref="SkippedEntries"/>).</summary>
    public static bool IsSkipped(ManifestEntry entry) => !ManifestPaths.StaysInside(entry.Path) || ManifestPaths.IsPlayerFile(entry.Path);

    /// <summary>Entries the update pass acts on: inside paths, editor folders left out.</summary>
    public IEnumerable<ManifestEntry> UpdateEntries => CopyEntries.Where(e => !ManifestPaths.IsEditorFolder(e.Path));

    /// <summary>
    /// Parses manifest text; a UTF-8 byte-order mark at its start is not part of the first path.
    /// Besides the text itself it holds only the entries: per entry a record and the strings of
    /// its path and of a digest or SHA-256 field that is not plain lower-case hexadecimal, at most
    /// about 36 bytes per character of text (a manifest of one-character lines) and much less for
    /// real paths and digests. Lines and fields are sliced in place, so a line of a million "|"
    /// costs no array of a million fields.
    /// </summary>
    public static ResourceManifest Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<ManifestEntry>();
        foreach (var line in new ManifestLines(text, first: true)) entries.Add(line.ToEntry());
        return new ResourceManifest(entries);
    }

    /// <summary>Characters decoded at a time by <see cref="Read"/>: the text of a big game's manifest is never held whole beside its entries.</summary>
    private const int PieceBytes = 64 * 1024;

    /// <summary>Bytes of manifest that one thread parses at least: below it, starting more threads costs more than it saves.</summary>
    private const int PartBytes = 256 * 1024;

    /// <summary>
    /// Hands <paramref name="each"/> the entries of a manifest's UTF-8 bytes in file order, as
    /// <see cref="Parse"/> of their text would give them, decoding a piece at a time into one
    /// buffer (each piece ends just after a line feed, so never inside a character). A big game's
    /// manifest is parsed in parts on pool threads at once: a fresh process reads its hundred
    /// thousand lines in a fraction of the time one thread takes.
    /// </summary>
    internal static void Read(byte[] utf8, Action<ManifestEntry> each) => Read(utf8, static _ => true, (entry, _) => each(entry));

    /// <summary>
    /// As <see cref="Read(byte[], Action{ManifestEntry})"/>, with <paramref name="sort"/> run on
    /// the parsing threads and its finding handed on in file order with each entry.
    /// </summary>
    internal static void Read<T>(byte[] utf8, Func<ManifestEntry, T> sort, Action<ManifestEntry, T> each)
    {
        int parts = Math.Clamp(utf8.Length / PartBytes, 1, Environment.ProcessorCount);
        if (parts == 1)
        {
            ReadPart(utf8, first: true, entry => each(entry, sort(entry)));
            return;
        }
        var starts = new int[parts + 1];
        starts[parts] = utf8.Length;
        for (int i = 1; i < parts; i++)
        {
            int from = Math.Max(starts[i - 1], (int)((long)utf8.Length * i / parts));
            int feed = utf8.AsSpan(from).IndexOf((byte)'\n');
            starts[i] = feed < 0 ? utf8.Length : from + feed + 1;
        }
        var found = new List<(ManifestEntry, T)>[parts];
        Parallel.For(0, parts, i =>
        {
            var bytes = utf8.AsSpan(starts[i], starts[i + 1] - starts[i]);
            // Sized to its lines at once: grown by doubling, a big game's lists would leave their
            // earlier arrays behind.
            var part = found[i] = new List<(ManifestEntry, T)>(bytes.Count((byte)'\n') + 1);
            ReadPart(bytes, first: i == 0, entry => part.Add((entry, sort(entry))));
        });
        foreach (var part in found)
            foreach (var (entry, sorted) in part) each(entry, sorted);
    }

    private static void ReadPart(ReadOnlySpan<byte> utf8, bool first, Action<ManifestEntry> each)
    {
        foreach (var piece in new Pieces(utf8, first))
            foreach (var line in new ManifestLines(piece.Text, piece.First)) each(line.ToEntry());
    }

    /// <summary>
    /// True when the manifest in <paramref name="utf8"/> gives a path of <paramref name="entries"/>
    /// a digest other than the entry's (letter case aside; where it lists a path more than once,
    /// its last line counts). Reads the lines in place: only the paths it finds are kept.
    /// </summary>
    internal static bool ListsOtherVersions(ReadOnlySpan<byte> utf8, IReadOnlyList<ManifestEntry> entries)
    {
        var slotOf = new Dictionary<string, int>(entries.Count, StringComparer.Ordinal);
        foreach (var entry in entries) slotOf.TryAdd(entry.Path, slotOf.Count);
        var byPath = slotOf.GetAlternateLookup<ReadOnlySpan<char>>();
        var held = new ListedDigest?[slotOf.Count];
        foreach (var piece in new Pieces(utf8, first: true))
            foreach (var line in new ManifestLines(piece.Text, piece.First))
                if (byPath.TryGetValue(line.Path, out int slot)) held[slot] = line.Digest;
        foreach (var entry in entries)
            if (held[slotOf[entry.Path]] is { IsNull: false } digest && !entry.ListedDigest.IsNull && !digest.EqualsIgnoringCase(entry.ListedDigest)) return true;
        return false;
    }

    /// <summary>The lines of manifest text, each sliced into its fields without a string made.</summary>
    private ref struct ManifestLines(ReadOnlySpan<char> text, bool first)
    {
        // Sliced by hand: the span splitter and the generic number parser cost a fresh process
        // tens of milliseconds of compilation, more than parsing a manifest of 10,000 lines.
        private ReadOnlySpan<char> _rest = text[(first && text.StartsWith('\uFEFF') ? 1 : 0)..];

        public ManifestLine Current { get; private set; }

        public readonly ManifestLines GetEnumerator() => this;

        public bool MoveNext()
        {
            while (!_rest.IsEmpty)
            {
                int lineEnd = _rest.IndexOf('\n');
                var line = lineEnd < 0 ? _rest : _rest[..lineEnd];
                _rest = lineEnd < 0 ? default : _rest[(lineEnd + 1)..];
                if (line.IsEmpty) continue;
                Current = new ManifestLine(line);
                return true;
            }
            return false;
        }
    }

    /// <summary>One line's fields: the path, then the digest (null: no "|"), the size and the SHA-256.</summary>
    private readonly ref struct ManifestLine
    {
        public readonly ReadOnlySpan<char> Path;
        private readonly ReadOnlySpan<char> _digest, _size, _sha256;
        private readonly bool _hasDigest, _hasSize, _hasSha256;

        public ManifestLine(ReadOnlySpan<char> line)
        {
            int bar = line.IndexOf('|');
            if (bar < 0) { Path = line; return; }
            Path = line[..bar];
            var fields = line[(bar + 1)..];
            int next = fields.IndexOf('|');
            _hasDigest = true;
            _digest = (next < 0 ? fields : fields[..next]).Trim();
            if (next < 0) return;
            var sizeField = fields[(next + 1)..];
            int end = sizeField.IndexOf('|');
            _hasSize = true;
            _size = end < 0 ? sizeField : sizeField[..end];
            if (end < 0) return;
            _hasSha256 = true;
            _sha256 = sizeField[(end + 1)..];
        }

        public ListedDigest? Digest => _hasDigest ? ListedDigest.Of(_digest) : null;

        public ManifestEntry ToEntry() => new(Path.ToString(), _hasDigest ? ListedDigest.Of(_digest) : default, _hasSize ? SizeOf(_size) : null, _hasSha256 ? Sha256Of(_sha256) : null);
    }

    /// <summary>A piece of decoded text, and whether it starts the manifest.</summary>
    private readonly ref struct Piece(ReadOnlySpan<char> text, bool first)
    {
        public ReadOnlySpan<char> Text { get; } = text;
        public bool First { get; } = first;
    }

    /// <summary>Pieces of UTF-8 bytes decoded into one reused buffer, each ending just after a line feed.</summary>
    private ref struct Pieces(ReadOnlySpan<byte> utf8, bool first)
    {
        private readonly ReadOnlySpan<byte> _bytes = utf8;
        private int _start;
        private char[]? _buffer;

        public Piece Current { get; private set; }

        public readonly Pieces GetEnumerator() => this;

        public bool MoveNext()
        {
            if (_start >= _bytes.Length)
            {
                if (_buffer is not null) System.Buffers.ArrayPool<char>.Shared.Return(_buffer);
                _buffer = null;
                return false;
            }
            var rest = _bytes[_start..];
            int feed = rest.Length > PieceBytes ? rest[PieceBytes..].IndexOf((byte)'\n') : -1;
            var piece = feed < 0 ? rest : rest[..(PieceBytes + feed + 1)];
            int chars = Encoding.UTF8.GetMaxCharCount(piece.Length);
            if (_buffer is null || _buffer.Length < chars)
            {
                if (_buffer is not null) System.Buffers.ArrayPool<char>.Shared.Return(_buffer);
                _buffer = System.Buffers.ArrayPool<char>.Shared.Rent(chars);
            }
            int decoded = Encoding.UTF8.GetChars(piece, _buffer);
            // A byte-order mark counts only at the very start, as in the whole text.
            Current = new Piece(_buffer.AsSpan(0, decoded), first && _start == 0);
            _start += piece.Length;
            return true;
        }
    }

    /// <summary>A whole number of ASCII digits (white space around it allowed); null for anything else or past the range of a long.</summary>
    private static long? SizeOf(ReadOnlySpan<char> field)
    {
        field = field.Trim();
        if (field.IsEmpty) return null;
        long size = 0;
        foreach (char c in field)
        {
            int digit = c - '0';
            if (!char.IsAsciiDigit(c) || size > (long.MaxValue - digit) / 10) return null;
            size = size * 10 + digit;
        }
        return size;
    }

    /// <summary>
    /// The SHA-256 field (up to a further "|"): 64 hexadecimal digits, white space around them
    /// allowed, in lower case as every check compares them; null for anything else.
    /// </summary>
    private static string? Sha256Of(ReadOnlySpan<char> field)
    {
        int end = field.IndexOf('|');
        field = (end < 0 ? field : field[..end]).Trim();
        if (field.Length != 64) return null;
        foreach (char c in field)
            if (!char.IsAsciiHexDigit(c)) return null;
        return field.ToString().ToLowerInvariant();
    }

    /// <summary>Reads and parses a manifest file (UTF-8).</summary>
    public static ResourceManifest Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>The entry of a relative path that stays inside its directory, or null.</summary>
    public ManifestEntry? Find(string relativePath) =>
        ManifestPaths.StaysInside(relativePath) ? Entries.FirstOrDefault(e => e.Path == relativePath) : null;
}
