using System.Text;
using pelnosdk;

namespace HotBag.DecodeProbe.Probes;

/// <summary>A callback message of the native SDK, read as its handlers read it.</summary>
public sealed class SdkMessageProbe : IDecodeProbe
{
    public string Kind => "sdk-message";

    /// <summary>A message the reader drops (it logs why) comes out as "dropped".</summary>
    public string Decode(byte[] input) =>
        PelnoMessage.Read("probe", Encoding.UTF8.GetString(input)) is { } message ? $"read, msg \"{message.Text("msg")}\"" : "dropped";

    public bool IsDocumentedError(Exception error) => false;
}
