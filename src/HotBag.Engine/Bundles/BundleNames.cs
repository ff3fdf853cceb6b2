namespace HotBag.Engine;

/// <summary>
/// Bundle names: a bundle is named in lower case without its ".trove" file suffix ("ui",
/// "ui.hd" for the variant "hd" of "ui"); lookups accept either form.
/// </summary>
public static class BundleNames
{
    public const string FileSuffix = ".trove";

    /// <summary>The name without the file suffix.</summary>
    public static string Strip(string name) =>
        name.EndsWith(FileSuffix, StringComparison.Ordinal) ? name[..^FileSuffix.Length] : name;

    /// <summary>The part before the first ".", which variants of one bundle share.</summary>
    public static string BaseOf(string name)
    {
        var stripped = Strip(name);
        int dot = stripped.IndexOf('.');
        return dot < 0 ? stripped : stripped[..dot];
    }

    public static bool IsVariant(string name) => Strip(name).Contains('.');
}
