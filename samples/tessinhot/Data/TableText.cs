/*
 * Splits a table text into rows of fields and parses numbers the same way under any system
 * language.
 */
namespace tessinhot.Data;

/// <summary>Reads the designers' table texts: one row a line, fields split by "|", "#" lines are comments.</summary>
public static class TableText
{
    /// <summary>
    /// Runs lazily, so a short row throws while the caller enumerates. Extra fields pass, which map
    /// rows rely on for their tiles.
    /// </summary>
    public static IEnumerable<string[]> Rows(string text, int minFields)
    {
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counts skipped lines too, so the number in the error matches the text.
            number++;
            // Also removes the carriage return of Windows line ends.
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var fields = line.Split('|');
            if (fields.Length < minFields) throw new FormatException($"line {number} has {fields.Length} fields, needs {minFields}: {line}");
            yield return fields;
        }
    }

    public static int Int(string s) => int.Parse(s.Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public static float Float(string s) => float.Parse(s.Trim(), System.Globalization.CultureInfo.InvariantCulture);
}
