namespace HotBag.Tools.Tests.Packages;

/// <summary>
/// A local NuGet feed that scripts/pack.sh fills from this checkout, and a NuGet configuration
/// beside it that takes the HotBag packages from that feed only, every other package from the
/// machine's package cache (read as a feed, never written), and keeps its own package folder:
/// restoring against it, with <see cref="CliHome"/> as the SDK's home, changes nothing outside
/// the temporary folder.
/// </summary>
public sealed class PackedFeed : IDisposable
{
    private readonly TempDirectory _temp = new();

    public PackedFeed()
    {
        var (code, output) = DotnetCommand.Run(RepositoryRoot.Path, "bash", ["scripts/pack.sh", Feed], TimeSpan.FromMinutes(5));
        if (code != 0) throw new InvalidOperationException("scripts/pack.sh failed:\n" + output);
        string cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        _temp.File("nuget.config", $"""
            <?xml version="1.0" encoding="utf-8"?>
            <configuration>
              <config><add key="globalPackagesFolder" value="{_temp.Combine("packages")}" /></config>
              <packageSources>
                <clear />
                <add key="hotbag" value="{Feed}" />
                <add key="cache" value="{cache}" />
              </packageSources>
              <packageSourceMapping>
                <packageSource key="hotbag"><package pattern="HotBag.*" /></packageSource>
                <packageSource key="cache"><package pattern="*" /></packageSource>
              </packageSourceMapping>
            </configuration>
            """);
    }

    /// <summary>
    /// The SDK's home for the game's commands: local tools note where their package lies in a
    /// resolver cache there, which must not outlive this folder or change the user's.
    /// </summary>
    public string CliHome => Directory.CreateDirectory(_temp.Combine("home")).FullName;

    /// <summary>The feed folder with the .nupkg files.</summary>
    public string Feed => _temp.Combine("feed");

    /// <summary>A folder under the one that holds the NuGet configuration, so restores there use it.</summary>
    public string Workspace(string name) => Directory.CreateDirectory(_temp.Combine("work", name)).FullName;

    public string Package(string id) => Directory.GetFiles(Feed, id + ".*.nupkg").Single(p => Path.GetFileName(p).StartsWith(id + ".", StringComparison.Ordinal)
        && char.IsDigit(Path.GetFileName(p)[id.Length + 1]));

    public void Dispose() => _temp.Dispose();
}
