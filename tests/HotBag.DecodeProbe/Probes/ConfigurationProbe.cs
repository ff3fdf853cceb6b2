using System.Text;
using HotBag.Shell;

namespace HotBag.DecodeProbe.Probes;

/// <summary>The boot file and the remote configuration, parsed as the launch parses them.</summary>
public sealed class ConfigurationProbe : IDecodeProbe
{
    public string Kind => "configuration";

    public string Decode(byte[] input)
    {
        var tree = JsonTree.Parse(Encoding.UTF8.GetString(input));
        return tree.IsArray || tree.IsObject ? $"a JSON {tree.Kind} of {tree.Count}" : $"a JSON {tree.Kind}";
    }

    public bool IsDocumentedError(Exception error) => error is FormatException;
}
