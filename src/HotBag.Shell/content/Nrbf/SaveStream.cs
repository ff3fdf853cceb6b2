using System.Diagnostics.CodeAnalysis;
using System.Runtime.Serialization;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// The save format: a save record (a <see cref="SaveData"/> or a table set, table or row) as one
/// binary object stream, byte for byte as the format's own binary writer lays it out.
/// </summary>
[SuppressMessage("Naming", "CA1711", Justification = "The save format, which is a binary object stream; the store's own part, not a Stream type.")]
public static class SaveStream
{
    /// <summary>The stream for <paramref name="record"/>.</summary>
    /// <exception cref="SerializationException">The object is not a save record, or holds something else.</exception>
    public static byte[] ToBytes(object record)
    {
        using NrbfRecordWriter encoded = Encode(record);
        return encoded.Written.ToArray();
    }

    /// <summary>Largest stream length remembered as the next save's starting buffer size.</summary>
    private const int RememberedLengthLimit = 64 << 20;

    /// <summary>A thread's last stream length: saves of one record repeat, so the buffer starts at that size instead of growing.</summary>
    [ThreadStatic]
    private static int t_lastLength;

    /// <summary>The whole stream in a pooled buffer; dispose it to give the buffer back.</summary>
    internal static NrbfRecordWriter Encode(object record)
    {
        var output = new NrbfRecordWriter(Math.Max(t_lastLength, 4096));
        try
        {
            SaveStreamWriter.Write(record, output);
            t_lastLength = Math.Min(output.Written.Length, RememberedLengthLimit);
            return output;
        }
        catch
        {
            output.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads one stream from <paramref name="source"/>'s position up to its end record and rebuilds
    /// the save record it holds; bytes after the end record are left unread.
    /// </summary>
    /// <remarks>
    /// Memory stays within the bound stated on <see cref="SaveStreamReader"/>, which counts the
    /// bytes from the position to the end; a stream that cannot seek has no known length, so its
    /// arrays are held to the reader's extra slots alone (the store always reads from memory).
    /// </remarks>
    /// <exception cref="SerializationException">
    /// The stream is malformed or truncated, refers to itself, holds a class other than the save
    /// records and their lists, or declares more elements than it can hold; also when a stream
    /// within the bound meets a heap too full to rebuild it.
    /// </exception>
    public static object Read(Stream source)
    {
        try
        {
            return SaveStreamReader.Read(source);
        }
        catch (OutOfMemoryException e)
        {
            // The game sees the one documented error; the log and the store's copy tell it apart.
            throw new SerializationException("Not read: the heap is too full to rebuild this save, which may well be sound", e);
        }
        catch (Exception e)
        {
            throw new SerializationException("Not a readable save: " + e.Message, e);
        }
    }
}
