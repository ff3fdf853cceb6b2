using System.Globalization;
using System.Text;

namespace HotBag.DecodeProbe.Probes;

/// <summary>
/// Applies a patch as the update pass does. The input is text, one line each: the base file, the
/// patch file, the result's largest size and the window limit in bytes (the files themselves can
/// be larger than the heap limit, which is the point).
/// </summary>
public sealed class PatchProbe : IDecodeProbe
{
    public string Kind => "patch";

    public string Decode(byte[] input)
    {
        var lines = Encoding.UTF8.GetString(input).Split('\n');
        string output = lines[1] + ".out";
        try
        {
            byte[] digest = FilePatch.Apply(lines[0], lines[1], output,
                long.Parse(lines[3], CultureInfo.InvariantCulture), long.Parse(lines[2], CultureInfo.InvariantCulture));
            return $"{Convert.ToHexStringLower(digest)} {new FileInfo(output).Length} bytes, GC heap peak under {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MiB";
        }
        finally { File.Delete(output); }
    }

    public bool IsDocumentedError(Exception error) => error is InvalidDataException;
}
