/*
 * Checks that a manifest line's relative path, its full local form and its one name agree with
 * each other. Each test builds HotUpDateFiles over its own temporary directory, takes the full
 * form from LocalPath and passes it to NameOf and FullPathOf. A fresh instance of this class
 * serves each case, so no directory is shared.
 */
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.HotBag;

public sealed class HotUpDateFilesTests : IDisposable
{
    private readonly TempDirectory _data = new();

    // However a line spells its path, the local path's full form is the runtime's, and one file
    // has one name: the line's own path string where it is that name already.
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("d/e/f.bin", "d/e/f.bin")]
    [InlineData("./a.txt", "a.txt")]
    [InlineData("d/./a.txt", "d/a.txt")]
    [InlineData("d//a.txt", "d/a.txt")]
    [InlineData(".hidden", ".hidden")]
    [InlineData("d/.hidden/x", "d/.hidden/x")]
    [InlineData("a.txt  ", "a.txt")]
    [InlineData("a b.txt", "a b.txt")]
    [InlineData("d/", "d/")]
    [InlineData(".", null)]
    [InlineData("d/..", null)]
    [InlineData("", null)]
    public void A_local_path_has_its_full_form_and_one_name(string relative, string? name)
    {
        var files = new HotUpDateFiles(_data.Slash);
        string? local = files.LocalPath(relative, out string full);
        // A null name means LocalPath must refuse the path: "d/.." collapses to the data directory
        // itself, which leaves no file to name.
        if (name is null)
        {
            Assert.Null(local);
            return;
        }
        Assert.Equal(Path.GetFullPath(local!), full);
        Assert.Equal(name, files.NameOf(full, relative));
        Assert.Equal(full, files.FullPathOf(files.NameOf(full, relative)));
        // Same, not Equal: a path already in its one-name form must come back as the very string
        // passed in, not as an equal copy.
        if (name == relative) Assert.Same(relative, files.NameOf(full, relative));
    }

    [Fact]
    public void A_data_directory_not_written_in_full_still_gives_full_forms()
    {
        string relativeData = Path.GetRelativePath(Directory.GetCurrentDirectory(), _data.Path) + "/";
        var files = new HotUpDateFiles(relativeData);
        Assert.Equal(_data.Slash + "d/a.txt", files.LocalPath("d/a.txt", out string full) is not null ? full : null);
        Assert.Equal("d/a.txt", files.NameOf(full, "d/a.txt"));
    }

    public void Dispose() => _data.Dispose();
}
