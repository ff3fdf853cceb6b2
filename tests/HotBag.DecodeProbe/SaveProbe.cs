using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;

namespace HotBag.DecodeProbe;

/// <summary>The save store's reader: one save or table file, rebuilt into its record.</summary>
public sealed class SaveProbe : IDecodeProbe
{
    public string Kind => "save";

    public string Decode(byte[] input) =>
        SaveStream.Read(new MemoryStream(input, writable: false)).GetType().Name;

    public bool IsDocumentedError(Exception error) => error is SerializationException;
}
