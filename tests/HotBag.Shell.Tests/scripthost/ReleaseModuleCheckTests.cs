/*
 * Builds a manifest of some twenty thousand lines with near misses around the module's name, then
 * checks that ReadVerified lets the first exact line decide, whether it accepts the image or
 * refuses it. A temporary directory holds the manifest and the image for each case.
 */
using System.Security.Cryptography;
using System.Text;

namespace HotBag.Shell.Tests.scripthost;

/// <summary>The release check finds the module's line in a big manifest as the parsed manifest would.</summary>
public sealed class ReleaseModuleCheckTests : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly byte[] _image = Encoding.UTF8.GetBytes("module image");
    private string Digest => Convert.ToHexStringLower(MD5.HashData(_image));

    [Theory]
    [InlineData(true, "right first")]
    [InlineData(false, "wrong first")]
    public void Of_many_lines_only_the_first_that_names_the_module_exactly_decides(bool loaded, string order)
    {
        string wrong = new('0', 32);
        var lines = Enumerable.Range(0, 20000).Select(i => $"d{i % 50}/f{i}.bin|{wrong}|4096").ToList();
        // This near miss carries the right digest and the next two a wrong one, so matching a
        // prefix, a trailing space or a path would turn one of the cases around.
        lines.Insert(7000, $"mod.dll.bak|{Digest}");
        lines.Insert(9000, $"mod.dll |{wrong}");
        lines.Insert(9001, $"d/mod.dll|{wrong}");
        // In "right first" the spaces around the digest and the third field must not matter, and
        // the later wrong line must be ignored.
        lines.Insert(12000, order == "right first" ? $"mod.dll| {Digest} |12" : $"mod.dll|{wrong}");
        lines.Insert(15000, order == "right first" ? $"mod.dll|{wrong}" : $"mod.dll|{Digest}");
        File.WriteAllText(_data.Combine("files.txt"), string.Join('\n', lines) + "\n");
        File.WriteAllBytes(_data.Combine("mod.dll"), _image);

        var image = ReleaseModuleCheck.ReadVerified(_data.Slash, "mod.dll", out string refusal);

        Assert.Equal(loaded, image is not null);
        Assert.Equal(loaded ? "" : $"its digest {Digest} is not the {wrong} that files.txt lists (a damaged or replaced file)", refusal);
    }

    public void Dispose() => _data.Dispose();
}
