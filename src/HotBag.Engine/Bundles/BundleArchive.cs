using System.IO.Compression;

namespace HotBag.Engine;

/// <summary>
/// The ZIP archive that carries a bundle, opened from memory. Before anything is read from it,
/// every entry's declared sizes are held against the archive's own length: an entry's
/// compressed data must lie within the archive, and all entries together may declare at most
/// <see cref="FixedBudget"/> + <see cref="MaxExpansion"/> times the archive's length once
/// unpacked. Reading an entry never takes more than it declares, so a damaged or hostile
/// archive (a zip bomb, a header declaring a gibibyte) costs at most that budget on top of its
/// own bytes.
/// </summary>
internal sealed class BundleArchive
{
    /// <summary>Unpacked bytes any archive may declare, however small: room for short, very repetitive texts.</summary>
    public const long FixedBudget = 16L << 20;

    /// <summary>How many times its own length an archive may unpack to beyond the fixed budget;
    /// content compresses far less than this, a zip bomb far more.</summary>
    public const int MaxExpansion = 64;

    private readonly ZipArchive _zip;

    private BundleArchive(ZipArchive zip, long length)
    {
        _zip = zip;
        Length = length;
    }

    /// <summary>The archive's length in bytes.</summary>
    public long Length { get; }

    /// <summary>Unpacked bytes an archive of that length may declare in all.</summary>
    public static long BudgetFor(long archiveLength) => FixedBudget + MaxExpansion * archiveLength;

    /// <exception cref="InvalidDataException">The bytes are not a ZIP archive, or its entries declare more than it can hold.</exception>
    public static BundleArchive Open(byte[] bytes)
    {
        ZipArchive zip;
        try { zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            throw new InvalidDataException("It is not a ZIP archive: " + e.Message, e);
        }
        CheckDeclaredSizes(zip, bytes.Length);
        return new BundleArchive(zip, bytes.Length);
    }

    public ZipArchiveEntry? Find(string entryName) => _zip.GetEntry(entryName);

    /// <summary>The whole entry, exactly as long as it declares.</summary>
    /// <exception cref="InvalidDataException">The data is damaged, or shorter or longer than declared.</exception>
    public static byte[] Read(ZipArchiveEntry entry)
    {
        try
        {
            var data = new byte[entry.Length];
            using var stream = entry.Open();
            stream.ReadExactly(data);
            if (stream.ReadByte() != -1) throw new InvalidDataException($"The entry {entry.FullName} is longer than its header says.");
            return data;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"The entry {entry.FullName} is shorter than its header says.");
        }
        catch (Exception e) when (e is IOException or NotSupportedException)
        {
            throw new InvalidDataException($"The entry {entry.FullName} cannot be read: {e.Message}", e);
        }
    }

    private static void CheckDeclaredSizes(ZipArchive zip, long length)
    {
        long budget = BudgetFor(length), declared = 0;
        foreach (var entry in zip.Entries)
        {
            if (entry.CompressedLength > length)
                throw new InvalidDataException($"The entry {entry.FullName} declares {entry.CompressedLength} packed bytes, more than the whole archive's {length}.");
            if (entry.Length > budget - declared)
                throw new InvalidDataException(
                    $"The entries declare more than {budget} unpacked bytes (the entry {entry.FullName} alone {entry.Length}), more than an archive of {length} bytes may hold.");
            declared += entry.Length;
        }
    }
}
