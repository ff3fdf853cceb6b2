/*
 * Builds content trees and manifests that break one rule of the shell and checks that the pack
 * tool turns them down. One theory goes through the package command, which must refuse loose files
 * before it writes any output; the other goes through publish, which must refuse a finished tree
 * whose files.txt was altered and signed again. Both expect exit code 2, an error that names the
 * problem, and no target folder.
 */
using System.Security.Cryptography;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Pack;

/// <summary>No tree that a shell would refuse or fail on gets signed or published: its version would be burnt on every device.</summary>
public sealed class RefusedTreeTests
{
    /// <summary>
    /// The length cases sit just past their limits or isolate one of them: 105 two-byte letters
    /// plus ".x" make 212 bytes in only 107 characters, while eleven 100-byte folder names with ten
    /// slashes make 1110 bytes although no single name passes 211.
    /// </summary>
    public static TheoryData<string[], string> RefusedContent => new()
    {
        { [], "files.txt lists no file" },
        { ["bundles/ui.trove"], "files.txt does not list the module tessinhot.dll" },
        { ["tessinhot.dll", ".vscode/settings.json"], ".vscode/settings.json: lies in an editor folder" },
        { ["tessinhot.dll", "gamevalues.json"], "gamevalues.json: names the player's save or key/value store" },
        { ["tessinhot.dll", "gamesave.txt.unreadable-1"], "gamesave.txt.unreadable-1: names the player's save or key/value store" },
        { ["tessinhot.dll", new string('n', 212) + ".trove"], "is longer than 211 bytes" },
        { ["tessinhot.dll", "a/" + new string('é', 105) + ".x"], "is longer than 211 bytes" },  // counted in bytes, not characters
        { ["tessinhot.dll", string.Join("/", Enumerable.Repeat(new string('d', 100), 11))], "its path is longer than 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(RefusedContent))]
    public void Package_refuses_content_a_shell_would_refuse_naming_each_problem_and_writes_nothing(string[] files, string problem)
    {
        using var temp = new TempDirectory();
        string content = temp.Combine("content");
        Directory.CreateDirectory(content);
        foreach (var file in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, file))!);
            File.WriteAllText(Path.Combine(content, file), "x");
        }
        string key = temp.Combine("sign.pem");
        Assert.Equal(0, ContentReleases.Pack("keygen", key).Code);

        var result = ContentReleases.Pack("package", content, "--out", temp.Combine("out"), "--key", key);

        Assert.Equal(2, result.Code);
        Assert.Contains("would be refused by the shell", result.Error);
        Assert.Contains(problem, result.Error);
        Assert.False(Directory.Exists(temp.Combine("out")));
    }

    /// <summary>
    /// {0} becomes an MD5 digest; the lines without it pass through string.Format unchanged.
    /// </summary>
    public static TheoryData<string, string> RefusedLines => new()
    {
        { "../outside.txt|{0}|1", "../outside.txt: its path leaves the data directory" },
        { "in\0side.txt|{0}|1", "in\\u0000side.txt: its path leaves the data directory" },
        { " \t", "a line of white space names no file" },
        { "nodigest.txt", "nodigest.txt: listed without a digest" },
    };

    [Theory]
    [MemberData(nameof(RefusedLines))]
    public void Publish_refuses_a_signed_tree_whose_manifest_holds_a_line_the_shell_skips_or_fails_on(string line, string problem)
    {
        using var releases = new ContentReleases();
        using var temp = new TempDirectory();
        releases.Package(1, new Dictionary<string, byte[]> { ["tessinhot.dll"] = RandomNumberGenerator.GetBytes(100) });
        string manifest = Path.Combine(releases.Assets(1), "files.txt");
        // The line goes in after packaging, because package would not write it itself. The
        // signature then no longer fits files.txt, so the tree is signed again; otherwise publish
        // could stop at the signature and never reach the line under test.
        File.AppendAllText(manifest, string.Format(line, SyncWorld.Md5(SyncWorld.Bytes("x"))) + "\n");
        Assert.Equal(0, ContentReleases.Pack("sign", releases.Assets(1), "--key", releases.KeyPath).Code);

        var result = ContentReleases.Pack("publish", releases.ServerTree(1), temp.Combine("www"), "--key", releases.PublicKey);

        Assert.Equal(2, result.Code);
        Assert.Contains("refused: the tree's files.txt would be refused by the shell", result.Error);
        Assert.Contains(problem, result.Error);
        Assert.False(Directory.Exists(temp.Combine("www")));
    }
}
