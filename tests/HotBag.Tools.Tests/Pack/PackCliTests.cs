using System.Security.Cryptography;
using HotBag.Pack.Cli;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

public sealed class PackCliTests
{
    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCli.Run(args, output, error, interactive: false);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData(new string[0], 2)]
    [InlineData(new[] { "--help" }, 0)]
    [InlineData(new[] { "help" }, 0)]
    public void Help_lists_every_command_in_one_line_each(string[] args, int code)
    {
        var result = Run(args);
        Assert.Equal(code, result.Code);
        foreach (var command in PackCli.CreateCommands())
            Assert.Contains($"{command.Summary}{Environment.NewLine}", result.Out);
        Assert.DoesNotContain("other keys of an existing file are kept", result.Out);
    }

    [Theory]
    [InlineData("package", "--out <OUT> (REQUIRED)")]
    [InlineData("package", "other keys of an existing file are kept")]
    [InlineData("export-map", "[<BUNDLE/TEMPLATE>]")]
    [InlineData("sign", "--version <N>")]
    public void A_command_explains_its_arguments_and_options(string command, string expected)
    {
        foreach (var help in new[] { "--help", "-h" })
        {
            var result = Run(command, help);
            Assert.Equal(0, result.Code);
            Assert.Contains(expected, result.Out);
        }
    }

    [Theory]
    [InlineData(new[] { "bogus" }, "hotbag-pack: Unrecognized command or argument 'bogus'")]
    [InlineData(new[] { "manifest" }, "Required argument 'DIR' missing")]
    [InlineData(new[] { "manifest", "/no/such/folder" }, "hotbag-pack manifest: no such folder")]
    [InlineData(new[] { "sign", "/tmp" }, "Option '--key' is required")]
    [InlineData(new[] { "sign", "/tmp", "--key", "/no/such.pem" }, "no key file")]
    [InlineData(new[] { "sign", "/tmp", "--key=/no/such.pem" }, "no key file")]
    [InlineData(new[] { "keygen", "a.pem", "--colour" }, "hotbag-pack keygen: Unrecognized command or argument '--colour'")]
    [InlineData(new[] { "keygen", "a.pem", "b.pem" }, "Unrecognized command or argument 'b.pem'")]
    [InlineData(new[] { "package", "/tmp", "--out" }, "Required argument missing for option: '--out'")]
    [InlineData(new[] { "package", "/tmp", "--out", "a", "--out", "b", "--key", "k" }, "'--out' expects a single argument")]
    [InlineData(new[] { "sign", "/tmp", "--key", "k", "--version", "0" }, "--version takes a whole number from 1, not '0'")]
    [InlineData(new[] { "publish", "/tmp", "/tmp/o" }, "Option '--key' is required")]
    public void Bad_arguments_give_a_clear_error_and_exit_code_2(string[] args, string message)
    {
        var result = Run(args);
        Assert.Equal(2, result.Code);
        Assert.Contains(message, result.Error);
        Assert.Contains("--help'", result.Error);
    }

    [Fact]
    public void Keygen_writes_an_owner_only_key_and_refuses_tracked_or_existing_paths()
    {
        using var temp = new TempDirectory();
        string key = temp.Combine("keys", "sign.pem");
        var made = Run("keygen", key);
        Assert.Equal(0, made.Code);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        using (var pair = ManifestSignature.ImportPrivateKeyPem(File.ReadAllText(key)))
            Assert.Equal(ManifestSignature.PublicKeyText(pair), made.Out.Trim());

        Assert.Contains("exists", Run("keygen", key).Error);
        Assert.Equal(0, Run("keygen", key, "--force").Code);

        Directory.CreateDirectory(temp.Combine("repo", ".git"));
        var tracked = Run("keygen", temp.Combine("repo", "k.pem"));
        Assert.Equal(2, tracked.Code);
        Assert.Contains("git work tree", tracked.Error);
        Assert.False(File.Exists(temp.Combine("repo", "k.pem")));
    }

    [Fact]
    public void Manifest_lists_every_file_in_ordinal_order_with_lower_case_md5_size_and_sha256()
    {
        using var temp = new TempDirectory();
        var files = new Dictionary<string, byte[]>
        {
            ["b.txt"] = [1], ["A/z.bin"] = [2, 3], ["a/b/c.txt"] = [], ["files.txt.sig"] = [9],
        };
        foreach (var (path, content) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(temp.Combine(path))!);
            File.WriteAllBytes(temp.Combine(path), content);
        }

        Assert.Equal(0, Run("manifest", temp.Path).Code);
        string first = File.ReadAllText(temp.Combine("files.txt"));
        Assert.Equal(0, Run("manifest", temp.Path).Code);  // its own files.txt is not listed on a second run

        string Line(string p) => $"{p}|{Convert.ToHexStringLower(MD5.HashData(files[p]))}|{files[p].Length}|{Convert.ToHexStringLower(SHA256.HashData(files[p]))}\n";
        Assert.Equal(Line("A/z.bin") + Line("a/b/c.txt") + Line("b.txt"), first);
        Assert.Equal(first, File.ReadAllText(temp.Combine("files.txt")));
        var parsed = HotBag.ResourceManifest.Parse(first);
        Assert.Equal(["A/z.bin", "a/b/c.txt", "b.txt"], parsed.Entries.Select(e => e.Path));
        // The size is a third field, so a shell that reads only path and digest reads them unchanged.
        Assert.Equal(new[] { "A/z.bin", "a/b/c.txt", "b.txt" }.Select(p => Convert.ToHexStringLower(MD5.HashData(files[p]))), parsed.Entries.Select(e => e.Digest));
        Assert.Equal(new long?[] { 2, 0, 1 }, parsed.Entries.Select(e => e.Size));
        Assert.Equal(new[] { "A/z.bin", "a/b/c.txt", "b.txt" }.Select(p => Convert.ToHexStringLower(SHA256.HashData(files[p]))), parsed.Entries.Select(e => e.Sha256));
    }

    [Fact]
    public void Manifest_refuses_a_file_name_the_format_cannot_carry()
    {
        using var temp = new TempDirectory();
        File.WriteAllText(temp.Combine("a|b.txt"), "x");
        var result = Run("manifest", temp.Path);
        Assert.Equal(2, result.Code);
        Assert.Contains("a|b.txt", result.Error);
        Assert.False(File.Exists(temp.Combine("files.txt")));
    }

    [Fact]
    public void Manifest_lists_but_warns_of_file_names_that_urls_must_escape()
    {
        using var temp = new TempDirectory();
        foreach (string name in new[] { "a#b.bin", "50%41.bin", "why?.txt", "plain name.txt" }) File.WriteAllText(temp.Combine(name), "x");

        var result = Run("manifest", temp.Path);

        Assert.Equal(0, result.Code);
        Assert.Equal(4, File.ReadAllLines(temp.Combine("files.txt")).Length);
        var warned = result.Error.Split('\n').Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["50%41.bin", "a#b.bin", "why?.txt"], warned.Select(l => l["warning: ".Length..l.IndexOf(": the name", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Package_lays_out_a_signed_server_tree_and_a_package_whose_settings_verify_it()
    {
        using var temp = new TempDirectory();
        string content = temp.Combine("content");
        Directory.CreateDirectory(Path.Combine(content, "bundles"));
        File.WriteAllText(Path.Combine(content, "tessinhot.dll"), "module");
        File.WriteAllText(Path.Combine(content, "bundles", "ui.trove"), "bundle");
        File.WriteAllText(temp.Combine("config.json"), """{"version":"3.0"}""");
        string key = temp.Combine("sign.pem");
        Assert.Equal(0, Run("keygen", key).Code);
        string output = temp.Combine("out");
        Directory.CreateDirectory(Path.Combine(output, "package"));
        File.WriteAllText(Path.Combine(output, "package", "buildsettings.json"), """{"bagtype": 1, "manifestPublicKey": "old"}""");
        Directory.CreateDirectory(Path.Combine(output, "server", "assets"));
        File.WriteAllText(Path.Combine(output, "server", "assets", "gone.txt"), "from an earlier build");

        var result = Run("package", content, "--out", output, "--key", key, "--config", temp.Combine("config.json"));

        Assert.Equal(0, result.Code);
        string assets = Path.Combine(output, "server", "assets");
        string Named(string text) => ResourceUrls.DigestPath(SyncWorld.Md5(SyncWorld.Bytes(text)))!;
        Assert.Equal(new[] { "bundles/ui.trove", "files.txt", "files.txt.release", "files.txt.sig", Named("bundle"), Named("module"), "tessinhot.dll" }.Order(StringComparer.Ordinal),
            SyncWorld.FilesUnder(assets));
        Assert.Equal("bundle", File.ReadAllText(Path.Combine(assets, Named("bundle"))));
        Assert.Equal(["bundles/ui.trove", "files.txt", "tessinhot.dll"], SyncWorld.FilesUnder(Path.Combine(output, "package", "StreamingAssets")));
        Assert.True(File.Exists(Path.Combine(output, "server", "config.json")));
        var settings = BuildSettings.Load(Path.Combine(output, "package", "buildsettings.json"));
        Assert.Equal(1, settings.Int("bagtype", 0));
        byte[] manifest = File.ReadAllBytes(Path.Combine(assets, "files.txt"));
        Assert.True(ManifestSignature.Verify(manifest, File.ReadAllText(Path.Combine(assets, "files.txt.sig")), settings.ManifestPublicKey));
        var release = ManifestRelease.Verify(File.ReadAllBytes(Path.Combine(assets, "files.txt.release")), settings.ManifestPublicKey, out _);
        Assert.True(release is { Version: 1, DigestNamed: true } && release.Describes(manifest));
        Assert.Equal(1, settings.ContentVersion);
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(output, "package", "StreamingAssets", "files.txt")));

        // Packaging again counts up from the server tree it replaces; --version sets the counter.
        Assert.Equal(0, Run("package", content, "--out", output, "--key", key).Code);
        Assert.Equal(2, ManifestRelease.ReadUnchecked(File.ReadAllBytes(Path.Combine(assets, "files.txt.release")))!.Version);
        Assert.Equal(0, Run("package", content, "--out", output, "--key", key, "--version", "40").Code);
        Assert.Equal(40, ManifestRelease.ReadUnchecked(File.ReadAllBytes(Path.Combine(assets, "files.txt.release")))!.Version);
        Assert.Equal(40, BuildSettings.Load(Path.Combine(output, "package", "buildsettings.json")).ContentVersion);
        Assert.Equal(2, Run("package", content, "--out", output, "--key", key, "--version", "0").Code);
    }
}
