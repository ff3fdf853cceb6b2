using System.Text;

namespace HotBag.Fuzz.Targets;

/// <summary>A decoder of text the shell receives as bytes and reads as UTF-8, as its web requests' text does.</summary>
public abstract class TextTarget : FuzzTarget
{
    public sealed override void Decode(byte[] input) => DecodeText(Encoding.UTF8.GetString(input));

    protected abstract void DecodeText(string text);
}
