using System.Collections.Concurrent;

namespace HotBag.Engine;

/// <summary>
/// An opened ".trove" bundle. Opening reads the table of contents only; each object is
/// decoded the first time it is asked for and then kept. References into other bundles
/// resolve through the bundles already open, so a bundle's dependencies are opened first or
/// with it. Bundles are never closed.
/// </summary>
/// <remarks>
/// What a bundle costs is bounded by its length L: the archive's entries may unpack to at most
/// 16 MiB + 64 L in all (<see cref="BundleArchive"/>), the table of contents to at most
/// 4 MiB + 8 L (opened, it takes about six times that), and its textures' pixels and sounds'
/// samples may take at most 64 MiB + 128 L in all; a texture or sound past that is refused like
/// a damaged one. So the bytes themselves, the unpacked entries and the objects made from them
/// stay within a small multiple of L plus those fixed budgets.
/// </remarks>
public sealed class Bundle
{
    /// <summary>Bytes of texture pixels and sound samples a bundle may decode in all, however small.</summary>
    public const long FixedDecodeBudget = 64L << 20;
    /// <summary>How many times its own length a bundle may decode to in pixels and samples beyond the fixed budget.</summary>
    public const int DecodeExpansion = 128;

    /// <summary>Bytes of texture pixels and sound samples a bundle of <paramref name="length"/> bytes may decode in all.</summary>
    public static long DecodeBudgetFor(long length) => FixedDecodeBudget + DecodeExpansion * length;

    // The open bundles of the current host state: a run's references never reach another run's bundles.
    private sealed class OpenBundles
    {
        public readonly ConcurrentDictionary<string, Bundle> ByName = new(StringComparer.Ordinal);
    }

    private static ConcurrentDictionary<string, Bundle> OpenByName => HostState.Current.Part<OpenBundles>().ByName;

    private readonly object _gate = new();
    private readonly BundleArchive _archive;
    private readonly BundleToc _toc;
    // Objects by name: the first of each name, then a chain to the next of the same name (-1 ends it).
    private readonly Dictionary<string, int> _firstByName;
    private readonly int[] _nextSameName;
    private readonly object?[] _decoded;
    private readonly bool[] _attempted;
    private long _decodeBytesLeft;

    private Bundle(BundleArchive archive, BundleToc toc)
    {
        _archive = archive;
        _toc = toc;
        _decodeBytesLeft = DecodeBudgetFor(archive.Length);
        _decoded = new object?[toc.Entries.Count];
        _attempted = new bool[toc.Entries.Count];
        _firstByName = new Dictionary<string, int>(toc.Entries.Count, StringComparer.Ordinal);
        _nextSameName = new int[toc.Entries.Count];
        for (int i = toc.Entries.Count - 1; i >= 0; i--)
        {
            var name = toc.Entries[i].Name;
            _nextSameName[i] = _firstByName.TryGetValue(name, out var next) ? next : -1;
            _firstByName[name] = i;
        }
    }

    /// <summary>The bundle's name, lower case, without the file suffix.</summary>
    public string Name => _toc.BundleName;

    /// <summary>The table of contents in the bundle's order.</summary>
    public IReadOnlyList<BundleTocEntry> Contents => _toc.Entries;

    /// <summary>
    /// Opens bundle bytes of no known file; null when they are not a bundle (also when truncated
    /// or damaged). Such a bundle serves references into itself, and others' references into its
    /// name only while no other bundle of that name is open (see <see cref="Open"/>).
    /// </summary>
    public static Bundle? LoadFromMemory(byte[] bytes)
    {
        if (bytes is null) return null;
        try { return Open(bytes); }
        catch (InvalidDataException) { return null; }
    }

    /// <summary>
    /// Opens bundle bytes. Given the name of the file they were read from, the table of contents
    /// must declare that name (without the suffix, in any case): a bundle's identity is its file
    /// name, so no file can stand in for another bundle and take over the references into it.
    /// Without a file name the declared name is unproven: the bundle then takes the references
    /// into that name only when no bundle of it is open, and a bundle opened later from its file
    /// takes them over.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not a bundle, are damaged, or declare another name; the message says which.</exception>
    public static Bundle Open(byte[] bytes, string? fileName = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var archive = BundleArchive.Open(bytes);
        var tocEntry = archive.Find(BundleToc.EntryName) ?? throw new InvalidDataException($"It has no table of contents ({BundleToc.EntryName}).");
        if (tocEntry.Length > BundleToc.MaxLengthIn(archive.Length))
            throw new InvalidDataException(
                $"Its table of contents declares {tocEntry.Length} bytes, more than the {BundleToc.MaxLengthIn(archive.Length)} an archive of {archive.Length} bytes may hold.");
        var toc = BundleToc.Parse(BundleArchive.Read(tocEntry));
        if (fileName is not null && !string.Equals(toc.BundleName, BundleNames.Strip(Path.GetFileName(fileName)), StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"Its table of contents names the bundle \"{toc.BundleName}\", not the file's own name.");
        CheckConsistent(toc, archive);
        var bundle = new Bundle(archive, toc);
        if (fileName is not null) OpenByName[bundle.Name] = bundle;
        else OpenByName.TryAdd(bundle.Name, bundle);
        return bundle;
    }

    /// <summary>The open bundle of that name, else an open variant of the same base, else null.</summary>
    public static Bundle? FindOpen(string name)
    {
        var key = BundleNames.Strip(name.ToLowerInvariant());
        if (OpenByName.TryGetValue(key, out var exact)) return exact;
        var baseName = BundleNames.BaseOf(key);
        return OpenByName.Values.Where(b => BundleNames.BaseOf(b.Name) == baseName).OrderBy(b => b.Name, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>The first object of the bundle named <paramref name="name"/> whose type is <typeparamref name="T"/>, or null.</summary>
    public T? Load<T>(string name) where T : class
    {
        for (int i = FirstNamed(name); i >= 0; i = _nextSameName[i])
            if (typeof(T).IsAssignableFrom(AssetKinds.TypeOf(_toc.Entries[i].Kind)))
                return Decode(i) as T;
        return null;
    }

    /// <summary>Every object of type <typeparamref name="T"/>, in the bundle's order; objects that fail to decode are left out.</summary>
    public T[] LoadAll<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < _toc.Entries.Count; i++)
            if (typeof(T).IsAssignableFrom(AssetKinds.TypeOf(_toc.Entries[i].Kind)) && Decode(i) is T t)
                found.Add(t);
        return found.ToArray();
    }

    public bool Contains(string name) => FirstNamed(name) >= 0;

    /// <summary>Resolves a reference written inside this bundle; null (with a warning) when it cannot.</summary>
    internal object? Resolve(AssetReference reference)
    {
        var bundle = reference.Bundle is null || BundleNames.Strip(reference.Bundle.ToLowerInvariant()) == Name
            ? this
            : FindOpen(reference.Bundle);
        if (bundle is null)
        {
            Log.Warning($"Bundle {Name}: {reference} is not found, its bundle is not open.");
            return null;
        }
        var found = bundle.LoadKind(reference.Kind, reference.Name);
        if (found is null) Log.Warning($"Bundle {Name}: {reference} is not found.");
        return found;
    }

    private object? LoadKind(AssetKind kind, string name)
    {
        for (int i = FirstNamed(name); i >= 0; i = _nextSameName[i])
            if (_toc.Entries[i].Kind == kind) return Decode(i);
        return null;
    }

    private int FirstNamed(string? name) => name is not null && _firstByName.TryGetValue(name, out var first) ? first : -1;

    private object? Decode(int index)
    {
        lock (_gate)
        {
            if (_attempted[index]) return _decoded[index];
            _attempted[index] = true;
            var entry = _toc.Entries[index];
            try
            {
                _decoded[index] = BundleAssetDecoder.Decode(this, entry, () => BundleArchive.Read(_archive.Find(entry.Entry!)!),
                    partial => _decoded[index] = partial);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or IOException or ArgumentException
                                          or System.Text.Json.JsonException or InvalidOperationException)
            {
                _decoded[index] = null;
                Log.Error($"Bundle {Name}: the {AssetKinds.Word(entry.Kind)} \"{entry.Name}\" cannot be read: {e.Message}");
            }
            return _decoded[index];
        }
    }

    /// <summary>Bytes of pixels and samples the bundle may still decode; read and spent under the gate, as objects decode one at a time.</summary>
    internal long DecodeBytesLeft => _decodeBytesLeft;

    internal void SpendDecodeBytes(long bytes) => _decodeBytesLeft -= bytes;

    private static void CheckConsistent(BundleToc toc, BundleArchive archive)
    {
        var textures = toc.Entries.Where(e => e.Kind == AssetKind.Texture).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var e in toc.Entries)
        {
            if (e.Kind == AssetKind.Sprite)
            {
                if (e.Texture is null || !textures.Contains(e.Texture))
                    throw new InvalidDataException($"The sprite \"{e.Name}\" cuts a texture \"{e.Texture}\" the bundle does not have.");
            }
            else if (e.Entry is null || archive.Find(e.Entry) is null)
                throw new InvalidDataException($"The {AssetKinds.Word(e.Kind)} \"{e.Name}\" names an entry {e.Entry} the archive does not have.");
        }
    }

    public override string ToString() => $"Bundle({Name})";
}
