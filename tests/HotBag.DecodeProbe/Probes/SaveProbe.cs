using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;

namespace HotBag.DecodeProbe.Probes;

/// <summary>The save store's reader: one save or table file, rebuilt into its record.</summary>
public sealed class SaveProbe : IDecodeProbe
{
    public string Kind => "save";

    public string Decode(byte[] input) =>
        SaveStream.Read(new MemoryStream(input, writable: false)).GetType().Name;

    /// <summary>
    /// The store's error, unless it stands for a heap that ran out: the store raises that too, so
    /// the game sees one error, but a probe must tell it from a refusal before the allocation.
    /// </summary>
    public bool IsDocumentedError(Exception error) =>
        error is SerializationException { InnerException: not OutOfMemoryException };
}
