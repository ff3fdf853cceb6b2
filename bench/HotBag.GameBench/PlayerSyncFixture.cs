using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using HotBag.Shell;
using HotBag.Testing;

namespace HotBag.GameBench;

/// <summary>
/// What the player's pass benchmark serves and installs, under one folder served by nginx on a
/// free loopback port: the sample's server tree with 1,000 extra files of 4 KiB ("sync"), with
/// 10,000 ("check") and, when asked for, with a big game's number ("scale"), each manifest signed again with the sample's key and its configuration
/// pointed at nginx; and copies of the sample package whose boot file names one of the trees and
/// whose build settings set the downloads in flight.
/// </summary>
internal sealed class PlayerSyncFixture : IDisposable
{
    public const string SyncTree = "sync", CheckTree = "check", ScaleTree = "scale";
    public const int CheckFiles = 10000;
    private const string Package = "build/sample/v1/package", Tree = "build/sample/v2/server";
    private readonly NginxServer _nginx;

    /// <param name="scaleFiles">Files of the "scale" tree, a big game's; none when 0.</param>
    public PlayerSyncFixture(string root, int scaleFiles = 0)
    {
        Root = root;
        if (Directory.Exists(root)) Directory.Delete(root, true);
        _nginx = new NginxServer(Path.Combine(root, "served"));
        if (_nginx.Unavailable is { } why) throw new InvalidOperationException(why);
        BuildTree(SyncTree, 1000);
        BuildTree(CheckTree, CheckFiles);
        if (scaleFiles > 0) BuildTree(ScaleTree, scaleFiles);
    }

    public string Root { get; }

    /// <summary>The URL of a tree's asset folder, where its files are fetched from.</summary>
    public string AssetsUrl(string tree) => $"{_nginx.Url}{tree}/assets/";

    /// <summary>The bytes of a tree's manifest.</summary>
    public long ManifestBytes(string tree) => new FileInfo(Path.Combine(Root, "served", tree, "assets", "files.txt")).Length;

    /// <summary>A copy of the sample package booting from <paramref name="tree"/> with <paramref name="inFlight"/> downloads at once.</summary>
    public string PackageFor(string tree, int inFlight)
    {
        string package = Path.Combine(Root, $"package-{tree}-{inFlight}");
        if (Directory.Exists(package)) return package;
        Copy(Package, package);
        File.WriteAllText(Path.Combine(package, "StreamingAssets", "info.json"),
            $$"""{"AndroidUrl":"{{_nginx.Url}}{{tree}}/config.json","IOSUrl":"{{_nginx.Url}}{{tree}}/config.json"}""");
        string settingsFile = Path.Combine(package, "buildsettings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!.AsObject();
        settings["downloadsInFlight"] = inFlight;
        File.WriteAllText(settingsFile, settings.ToJsonString());
        return package;
    }

    /// <summary>The server entries a pass from an empty data directory fetches after the first-run copy: those the package lacks or lists differently.</summary>
    public List<string> FetchedBySync(string tree)
    {
        var package = ResourceManifest.Load(Path.Combine(Package, "StreamingAssets", "files.txt")).Entries.ToDictionary(e => e.Path, e => e.Digest);
        return ResourceManifest.Load(Path.Combine(Root, "served", tree, "assets", "files.txt")).UpdateEntries
            .Where(e => !package.TryGetValue(e.Path, out var d) || d != e.Digest).Select(e => e.Path).ToList();
    }

    private void BuildTree(string name, int files)
    {
        string tree = Path.Combine(Root, "served", name);
        Copy(Tree, tree);
        string config = Path.Combine(tree, "config.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("http://127.0.0.1:47800/", $"{_nginx.Url}{name}/"));
        string assets = Path.Combine(tree, "assets");
        var manifest = new StringBuilder(File.ReadAllText(Path.Combine(assets, "files.txt")));
        for (int i = 0; i < files; i++)
        {
            string path = $"bench/d{i % 100}/s{i}.bin";
            byte[] content = RandomNumberGenerator.GetBytes(4096);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets, path))!);
            File.WriteAllBytes(Path.Combine(assets, path), content);
            manifest.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(content))).Append('|').Append(content.Length).Append('\n');
        }
        byte[] bytes = Encoding.UTF8.GetBytes(manifest.ToString());
        File.WriteAllBytes(Path.Combine(assets, "files.txt"), bytes);
        using var key = ManifestSignature.ImportPrivateKeyPem(File.ReadAllText(".keys/sample-signing.pem"));
        File.WriteAllText(Path.Combine(assets, ManifestSignature.FileName), ManifestSignature.Sign(bytes, key));
        string release = Path.Combine(assets, ManifestRelease.FileName);
        if (File.Exists(release))
        {
            var old = ManifestRelease.ReadUnchecked(File.ReadAllBytes(release)) ?? throw new InvalidDataException($"{release} cannot be read");
            File.WriteAllText(release, ManifestRelease.For(bytes, old.Version, DateTimeOffset.UtcNow).Sign(key));
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        _nginx.Dispose();
        Directory.Delete(Root, true);
    }
}
