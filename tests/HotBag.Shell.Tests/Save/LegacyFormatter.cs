using System.Runtime.Serialization.Formatters.Binary;

namespace HotBag.Shell.Tests.Save;

/// <summary>The legacy binary serializer, used only as the reference for the save format's bytes.</summary>
internal static class LegacyFormatter
{
#pragma warning disable SYSLIB0011 // The obsolete serializer is the reference the format is checked against.
    public static byte[] Serialize(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        return new BinaryFormatter().Deserialize(stream);
    }
#pragma warning restore SYSLIB0011
}
