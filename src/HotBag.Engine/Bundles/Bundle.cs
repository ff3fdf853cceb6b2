using System.Collections.Concurrent;
using System.IO.Compression;

namespace HotBag.Engine;

/// <summary>
/// An opened ".trove" bundle. Opening reads the table of contents only; each object is
/// decoded the first time it is asked for and then kept. References into other bundles
/// resolve through the bundles already open, so a bundle's dependencies are opened first or
/// with it. Bundles are never closed.
/// </summary>
public sealed class Bundle
{
    // Entries larger than this are refused rather than allocated.
    private const long MaxEntryBytes = 1L << 30;
    private static readonly ConcurrentDictionary<string, Bundle> OpenByName = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly ZipArchive _archive;
    private readonly BundleToc _toc;
    private readonly Dictionary<string, int[]> _byName;
    private readonly object?[] _decoded;
    private readonly bool[] _attempted;

    private Bundle(ZipArchive archive, BundleToc toc)
    {
        _archive = archive;
        _toc = toc;
        _decoded = new object?[toc.Entries.Count];
        _attempted = new bool[toc.Entries.Count];
        _byName = toc.Entries.Select((e, i) => (e.Name, i)).GroupBy(p => p.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(p => p.i).ToArray(), StringComparer.Ordinal);
    }

    /// <summary>The bundle's name, lower case, without the file suffix.</summary>
    public string Name => _toc.BundleName;

    /// <summary>The table of contents in the bundle's order.</summary>
    public IReadOnlyList<BundleTocEntry> Contents => _toc.Entries;

    /// <summary>Opens bundle bytes; null when they are not a bundle (also when truncated or damaged).</summary>
    public static Bundle? LoadFromMemory(byte[] bytes)
    {
        if (bytes is null) return null;
        try
        {
            var archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var tocEntry = archive.GetEntry(BundleToc.EntryName);
            if (tocEntry is null || tocEntry.Length > MaxEntryBytes) return null;
            var toc = BundleToc.TryParse(ReadEntry(tocEntry));
            if (toc is null || !IsConsistent(toc, archive)) return null;
            var bundle = new Bundle(archive, toc);
            OpenByName[bundle.Name] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return null;
        }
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
        if (name is null || !_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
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

    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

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
        if (!_byName.TryGetValue(name, out var indices)) return null;
        foreach (var i in indices)
            if (_toc.Entries[i].Kind == kind) return Decode(i);
        return null;
    }

    private object? Decode(int index)
    {
        lock (_gate)
        {
            if (_attempted[index]) return _decoded[index];
            _attempted[index] = true;
            var entry = _toc.Entries[index];
            try
            {
                _decoded[index] = BundleAssetDecoder.Decode(this, entry, () => ReadEntry(_archive.GetEntry(entry.Entry!)!),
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

    private static bool IsConsistent(BundleToc toc, ZipArchive archive)
    {
        var textures = toc.Entries.Where(e => e.Kind == AssetKind.Texture).Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var e in toc.Entries)
        {
            if (e.Kind == AssetKind.Sprite) { if (e.Texture is null || !textures.Contains(e.Texture)) return false; }
            else if (e.Entry is null || archive.GetEntry(e.Entry) is not { } zipEntry || zipEntry.Length > MaxEntryBytes) return false;
        }
        return true;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        var data = new byte[entry.Length];
        using var stream = entry.Open();
        stream.ReadExactly(data);
        if (stream.ReadByte() != -1) throw new InvalidDataException($"The entry {entry.FullName} is longer than its header says.");
        return data;
    }

    public override string ToString() => $"Bundle({Name})";
}
