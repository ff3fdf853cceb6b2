using HotBag.Pack.Cli;

namespace HotBag.Tools.Tests.Support;

/// <summary>
/// Versions of one game's content packaged with the content tool under one signing key, as a
/// publisher makes them: each version's content folder, package and server tree.
/// </summary>
public sealed class ContentReleases : IDisposable
{
    private readonly TempDirectory _temp = new();

    public ContentReleases()
    {
        KeyPath = _temp.Combine("sign.pem");
        var made = Pack("keygen", KeyPath);
        Assert.Equal(0, made.Code);
        PublicKey = made.Out.Trim();
    }

    public string KeyPath { get; }
    public string PublicKey { get; }

    /// <summary>The server tree of a packaged version (its "server" folder, holding assets/).</summary>
    public string ServerTree(int version) => _temp.Combine("out" + version, "server");

    public string Assets(int version) => Path.Combine(ServerTree(version), "assets");

    /// <summary>The build settings of a version's package.</summary>
    public string BuildSettingsFile(int version) => _temp.Combine("out" + version, "package", "buildsettings.json");

    /// <summary>The content folder a version was packaged from.</summary>
    public string ContentFolder(int version) => _temp.Combine("content" + version);

    /// <summary>Packages these files as release <paramref name="version"/>.</summary>
    public void Package(int version, IReadOnlyDictionary<string, byte[]> files)
    {
        string content = ContentFolder(version);
        foreach (var (path, bytes) in files)
        {
            string full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        var packaged = Pack("package", content, "--out", _temp.Combine("out" + version), "--key", KeyPath, "--version", version.ToString());
        Assert.True(packaged.Code == 0, packaged.Error);
    }

    /// <summary>
    /// Makes packaged versions' server trees look like those of a content tool from before the
    /// digest-named layout: the copies go and the manifests are signed again (same versions).
    /// </summary>
    public void WithoutDigestNames(params int[] versions)
    {
        foreach (int version in versions)
        {
            Directory.Delete(Path.Combine(Assets(version), ResourceUrls.DigestFolder), recursive: true);
            var signed = Pack("sign", Assets(version), "--key", KeyPath, "--version", version.ToString());
            Assert.True(signed.Code == 0, signed.Error);
        }
    }

    /// <summary>Runs the content tool in this process.</summary>
    public static (int Code, string Out, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCli.Run(args, output, error, interactive: false);
        return (code, output.ToString(), error.ToString());
    }

    public void Dispose() => _temp.Dispose();
}
