namespace HotBag.Pack.Content;

/// <summary>
/// Where the package command puts things under its output folder:
/// <code>
/// package/buildsettings.json        the package's build settings (verification key, ...)
/// package/StreamingAssets/          the package asset directory: content + files.txt
/// server/assets/                    the resource server's content: + files.txt, files.txt.sig
/// server/                           the resource root, also holding the configuration JSON
/// releases/N/package/               the package of release version N, kept (<see cref="ReleasePackages"/>)
/// </code>
/// </summary>
public sealed class PackageLayout(string outputRoot)
{
    public string OutputRoot { get; } = Path.GetFullPath(outputRoot);
    public string PackageRoot => Path.Combine(OutputRoot, "package");
    public string PackageAssets => Path.Combine(PackageRoot, "StreamingAssets");
    public string BuildSettingsFile => Path.Combine(PackageRoot, BuildSettings.FileName);
    public string ServerRoot => Path.Combine(OutputRoot, "server");
    /// <summary>Every package step writes its files here; the last step mirrors it into the package.</summary>
    public string ServerAssets => Path.Combine(ServerRoot, "assets");
    public string ReleasesRoot => Path.Combine(OutputRoot, "releases");
    public string ReleasePackage(long version) =>
        Path.Combine(ReleasesRoot, version.ToString(System.Globalization.CultureInfo.InvariantCulture), "package");
}
