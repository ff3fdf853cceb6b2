/*
 * Feeds manifest lines to a FetchList and compares what stays queued, and in what order, with what
 * is reported as superseded. Queue runs the steps both tests rely on: add, resolve when needed,
 * then drop.
 */
namespace HotBag.Shell.Tests.HotBag;

/// <summary>What the check hands the downloads: one queued file per URL in queue order, and of lines that trim to one local file only the last.</summary>
public sealed class FetchListTests
{
    private const string Server = "http://server/assets/";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "fetch-list") + Path.DirectorySeparatorChar;

    private (List<string> Superseded, FetchList Fetch) Queue(params (string Path, string Digest, bool Again)[] lines)
    {
        var fetch = new FetchList(new OrderedDictionary<string, string>());
        // The digest's length serves as the size, so "three" gives 5 and shows which line won.
        // Only the local path is trimmed: "a.bin " keeps its own URL but shares a file with
        // "a.bin".
        foreach (var (path, digest, again) in lines) fetch.Add(new ManifestEntry(path, digest, digest.Length), Server + path, (_data + path).Trim(), again);
        var superseded = fetch.NeedsResolving ? fetch.Resolve() : [];
        fetch.Drop(superseded);
        return (superseded, fetch);
    }

    [Fact]
    public void A_url_queued_twice_keeps_its_first_place_and_takes_the_later_line()
    {
        var (superseded, fetch) = Queue(("a.bin", "one", false), ("b.bin", "bb", false), ("a.bin", "three", true));

        // The repeat has the same URL, so it replaces the queued line and leaves nothing to
        // supersede.
        Assert.Empty(superseded);
        Assert.Equal([(Server + "a.bin", "three", (long?)5), (Server + "b.bin", "bb", 2)], fetch.Files.Select(f => (f.Remote, f.Digest, f.Size)));
        Assert.Equal([Server + "a.bin", Server + "b.bin"], fetch.Shown.Keys);
    }

    [Fact]
    public void Of_urls_whose_paths_trim_to_one_file_only_the_last_stays_queued()
    {
        // Trimming does not remove the "./", so resolving has to see that both spellings mean one
        // file.
        var (superseded, fetch) = Queue(("x.bin", "1", false), ("a.bin", "2", false), ("./a.bin", "3", true), ("a.bin ", "4", true), ("y.bin", "5", false));

        Assert.Equal([Server + "a.bin", Server + "./a.bin"], superseded);
        Assert.Equal(["x.bin", "a.bin ", "y.bin"], fetch.Files.Select(f => f.Remote[Server.Length..]));
        Assert.Equal(fetch.Files.Select(f => f.Remote), fetch.Shown.Keys);
        Assert.Equal(fetch.Files.Select(f => f.Local), fetch.Shown.Values);
    }
}
