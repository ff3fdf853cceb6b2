using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace HotBag.Scripting;

/// <summary>
/// Where a module's sources lay on the machine that built it, read from its portable PDB: the
/// deepest folder that holds every source document outside the build's intermediate folder
/// ("obj"). Traces shown to people cut it off, so a frame reads "Game/Board.cs:12".
/// </summary>
public static class SourceRoot
{
    /// <summary>The folder, ending in its separator; null when the symbols do not read or their documents share no folder.</summary>
    public static string? Of(byte[] symbols)
    {
        ArgumentNullException.ThrowIfNull(symbols);
        try
        {
            using var provider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(symbols));
            var reader = provider.GetMetadataReader();
            string? root = null;
            foreach (var handle in reader.Documents)
            {
                string name = reader.GetString(reader.GetDocument(handle).Name);
                if (name.Contains("/obj/", StringComparison.Ordinal) || name.Contains("\\obj\\", StringComparison.Ordinal)) continue;
                int cut = name.LastIndexOfAny(['/', '\\']);
                if (cut < 0) return null;
                string folder = name[..(cut + 1)];
                root = root is null ? folder : Shared(root, folder);
            }
            // A root of the file system alone cuts nothing worth cutting.
            return root is null || root.TrimEnd('/', '\\').Length == 0 || root.EndsWith(":\\", StringComparison.Ordinal) ? null : root;
        }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>The longest leading folder of both (ending in a separator), or "".</summary>
    private static string Shared(string a, string b)
    {
        int n = 0, end = 0;
        while (n < a.Length && n < b.Length && a[n] == b[n])
        {
            if (a[n] is '/' or '\\') end = n + 1;
            n++;
        }
        return a[..end];
    }
}
