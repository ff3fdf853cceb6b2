using System.Text.Json;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// A small store of named numbers and texts for the module (settings, best scores, seen
/// hints), kept beside the save in "gamevalues.json" of the data directory as one JSON object.
/// Each change is written at once with the save's safety: the whole file is replaced in one
/// rename after the new contents reached the disk, and a file that does not read is never
/// written over: reads then give the fallbacks, and the first change keeps the damaged file
/// beside ("gamevalues.json.unreadable-" and the UTC time, the last three kept) as it puts the
/// new one in place. A file that cannot be read at all (held by another program) is not
/// damaged: reads give the fallbacks, it is read again at the next call, and a change raises
/// meanwhile. Main thread only, like the save store.
/// </summary>
public static class GameValues
{
    public const string FileName = "gamevalues.json";
    /// <summary>A file longer than this does not read, and a change that would make it longer is refused.</summary>
    public const int MaxFileBytes = 1 << 20;
    public const int MaxKeyLength = 256;

    private static readonly JsonWriterOptions Indented = new() { Indented = true };

    // What was read last, in the current host state.
    private sealed class Store
    {
        public string? Path;
        public (long Length, DateTime Changed) Stamp;
        public SortedDictionary<string, object> Values = new(StringComparer.Ordinal);
        public string? ReadFailure;
        public string? ReadError;
    }

    private static Store S => HostState.Current.Part<Store>();
    private static string? s_path { get => S.Path; set => S.Path = value; }
    private static (long Length, DateTime Changed) s_stamp { get => S.Stamp; set => S.Stamp = value; }
    private static SortedDictionary<string, object> s_values { get => S.Values; set => S.Values = value; }
    private static string? s_readFailure { get => S.ReadFailure; set => S.ReadFailure = value; }
    private static string? s_readError { get => S.ReadError; set => S.ReadError = value; }

    /// <summary>The store's file: <see cref="HotBagConfig.DataPath"/> + "gamevalues.json".</summary>
    public static string FilePath => HotBagConfig.DataPath + FileName;

    /// <summary>Why the file did not read, when it did not (the store then reads as empty); null otherwise.</summary>
    public static string? ReadFailure
    {
        get
        {
            Refresh();
            return s_readFailure;
        }
    }

    /// <summary>The names stored, in ordinal order.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            Refresh();
            return s_values.Keys.ToArray();
        }
    }

    public static bool Has(string key)
    {
        CheckKey(key);
        Refresh();
        return s_values.ContainsKey(key);
    }

    /// <summary>The number stored under <paramref name="key"/>; <paramref name="fallback"/> when there is none or a text is stored there.</summary>
    public static double GetNumber(string key, double fallback = 0)
    {
        CheckKey(key);
        Refresh();
        return s_values.TryGetValue(key, out var value) && value is double number ? number : fallback;
    }

    /// <summary>The text stored under <paramref name="key"/>; <paramref name="fallback"/> when there is none or a number is stored there.</summary>
    public static string? GetText(string key, string? fallback = null)
    {
        CheckKey(key);
        Refresh();
        return s_values.TryGetValue(key, out var value) && value is string text ? text : fallback;
    }

    /// <exception cref="ArgumentException">The key is empty or too long, or the number is not finite.</exception>
    /// <exception cref="IOException">The file cannot be read now or cannot be written; the store and the file stay as they were.</exception>
    public static void SetNumber(string key, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"game values: {key} cannot hold {value}: only finite numbers are stored", nameof(value));
        Set(key, value);
    }

    /// <exception cref="ArgumentException">The key is empty or too long.</exception>
    /// <exception cref="IOException">The file cannot be read now or cannot be written, or would grow past <see cref="MaxFileBytes"/>; the store and the file stay as they were.</exception>
    public static void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Forgets <paramref name="key"/>; nothing happens when it is not stored.</summary>
    public static void Remove(string key)
    {
        CheckKey(key);
        Refresh();
        if (!s_values.ContainsKey(key)) return;
        var changed = new SortedDictionary<string, object>(s_values, StringComparer.Ordinal);
        changed.Remove(key);
        Write(changed);
    }

    private static void Set(string key, object value)
    {
        CheckKey(key);
        Refresh();
        if (s_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        var changed = new SortedDictionary<string, object>(s_values, StringComparer.Ordinal) { [key] = value };
        Write(changed);
    }

    /// <summary>Replaces the file with <paramref name="values"/>; only once it is written do they become the store.</summary>
    private static void Write(SortedDictionary<string, object> values)
    {
        string path = s_path!;
        byte[] contents = Encode(values);
        if (contents.Length > MaxFileBytes)
            throw new IOException($"game values: not written, the store would take {contents.Length} bytes, more than {MaxFileBytes}");
        if (s_readError is string error)
            throw new IOException($"game values: not written, {path} cannot be read now ({error}); it stays as it is");
        // Kept beside only once the new file is on the disk: a write that fails leaves the file where it was.
        Action? keepUnreadable = s_readFailure is string failure && File.Exists(path) ? () => UnreadableSaves.Keep(path, "it does not read: " + failure) : null;
        SaveFile.ReplaceContents(path, contents, keepUnreadable);
        s_values = values;
        s_readFailure = null;
        s_stamp = Stamp(path);
    }

    /// <summary>Reads the file again when it is another one or has changed since it was last read or written.</summary>
    private static void Refresh()
    {
        string path = FilePath;
        var stamp = Stamp(path);
        if (path == s_path && stamp == s_stamp) return;
        s_path = path;
        s_stamp = stamp;
        s_values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        s_readFailure = null;
        bool warned = s_readError is not null;
        s_readError = null;
        if (stamp.Length < 0) return; // no file yet
        try { s_values = Decode(path); }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            s_readFailure = e.Message;
            Log.Warning($"game values: {path} does not read, the store is empty until the next change keeps the file beside: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Held by another program, say: nothing says the file is bad, so it is read again at
            // the next call, and no change replaces it meanwhile.
            s_stamp = NotRead;
            s_readFailure = s_readError = e.Message;
            if (!warned) Log.Warning($"game values: {path} cannot be read now, the store reads as empty and takes no change until it can: {e.Message}");
        }
    }

    private static SortedDictionary<string, object> Decode(string path)
    {
        byte[] bytes;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1))
        {
            if (file.Length > MaxFileBytes) throw new InvalidDataException($"{file.Length} bytes, more than a store holds ({MaxFileBytes})");
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        return Parse(bytes);
    }

    /// <summary>Peak memory of <see cref="Parse"/> per byte of its input, and beyond that (the fuzzing harness holds it to these).</summary>
    internal const int PeakBytesPerInputByte = 40, PeakFixedBytes = 1 << 20;

    /// <summary>The values of a store file's contents.</summary>
    /// <exception cref="JsonException">Not JSON.</exception>
    /// <exception cref="InvalidDataException">JSON, but not one object of named numbers and texts.</exception>
    internal static SortedDictionary<string, object> Parse(byte[] bytes)
    {
        var values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (bytes.Length == 0) return values;
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Name.Length is 0 or > MaxKeyLength) throw new InvalidDataException($"a name of {member.Name.Length} characters");
            values[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.Number => member.Value.TryGetDouble(out double number) && double.IsFinite(number)
                    ? number : throw new InvalidDataException($"{member.Name} holds a number past any double"),
                JsonValueKind.String => member.Value.GetString()!,
                _ => throw new InvalidDataException($"{member.Name} holds a {member.Value.ValueKind}, neither a number nor a text"),
            };
        }
        return values;
    }

    private static byte[] Encode(SortedDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Indented))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values)
            {
                if (value is double number) json.WriteNumber(key, number);
                else json.WriteString(key, (string)value);
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A stamp no file has, so the next call reads the file again.</summary>
    private static readonly (long Length, DateTime Changed) NotRead = (-2, default);

    /// <summary>The file's length and time of change; a length of -1 when there is no file.</summary>
    private static (long Length, DateTime Changed) Stamp(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : (-1, default);
    }

    private static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length is 0 or > MaxKeyLength)
            throw new ArgumentException($"game values: a name has 1 to {MaxKeyLength} characters, not {key.Length}", nameof(key));
    }
}
