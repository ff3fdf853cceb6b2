using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace HotBag.Fuzz;

/// <summary>Writes a target's tokens as an afl-fuzz dictionary: one quoted value a line.</summary>
[SuppressMessage("Naming", "CA1711", Justification = "The fuzzer's own name for a file of tokens it splices into inputs; no collection type.")]
public static class FuzzDictionary
{
    /// <summary>Writes the file and returns the number of tokens; none means no file.</summary>
    public static int Write(FuzzTarget target, string path)
    {
        var lines = target.Tokens.Distinct().Select(Quote).ToList();
        if (lines.Count > 0) File.WriteAllLines(path, lines);
        return lines.Count;
    }

    private static string Quote(string token)
    {
        var text = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(token))
            text.Append(b is >= 0x20 and < 0x7f and not (byte)'"' and not (byte)'\\' ? ((char)b).ToString() : $"\\x{b:X2}");
        return text.Append('"').ToString();
    }
}
