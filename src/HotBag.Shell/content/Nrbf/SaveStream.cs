using System.Runtime.Serialization;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// The save format: a save record (a <see cref="SaveData"/> or a table set, table or row) as one
/// binary object stream, byte for byte as the format's own binary writer lays it out.
/// </summary>
public static class SaveStream
{
    /// <summary>The stream for <paramref name="record"/>.</summary>
    /// <exception cref="SerializationException">The object is not a save record, or holds something else.</exception>
    public static byte[] ToBytes(object record)
    {
        using NrbfRecordWriter encoded = Encode(record);
        return encoded.Written.ToArray();
    }

    /// <summary>The whole stream in a pooled buffer; dispose it to give the buffer back.</summary>
    internal static NrbfRecordWriter Encode(object record)
    {
        var output = new NrbfRecordWriter();
        try
        {
            SaveStreamWriter.Write(record, output);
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
    /// <exception cref="SerializationException">
    /// The stream is malformed or truncated, refers to itself, or holds a class other than the save records and their lists.
    /// </exception>
    public static object Read(Stream source)
    {
        try
        {
            return SaveStreamReader.Read(source);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new SerializationException("Not a readable save: " + e.Message, e);
        }
    }
}
