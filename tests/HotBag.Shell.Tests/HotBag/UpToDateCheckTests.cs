/*
 * Runs the update pass's check over real files in a temporary directory and looks at what it
 * leaves behind. Run starts the check with the shared fetch list and skip list, then turns the
 * engine loop until IsDone. Afterwards the tests compare the queue in _fetch, the stale files, the
 * skipped paths and any Failure with what a single pass in manifest order would give. The check
 * itself must leave the files on disk alone.
 */
using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.HotBag;

/// <summary>The update pass's check: what it finds stale, creates and queues, in manifest order, while workers hash ahead.</summary>
public sealed class UpToDateCheckTests : IDisposable
{
    private const string Server = "http://server/assets/";
    private readonly TempDirectory _data = new();
    private readonly EngineLoop _loop = new(new HeadlessBackend(), new ManualClock());
    private readonly FetchList _fetch = new(new OrderedDictionary<string, string>());
    private readonly List<string> _skipped = new();

    /// <summary>
    /// Lower case matters, since an MD5 in an entry is compared exactly with the file's digest.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private UpToDateCheck Run(params ManifestEntry[] entries)
    {
        var check = UpToDateCheck.Start(entries, new HotUpDateFiles(_data.Slash), Server, _fetch, e => _skipped.Add(e.Path));
        // RunUntil reports false when the condition is never met, so a check that hangs fails here
        // with a clear message.
        Assert.True(_loop.RunUntil(() => check.IsDone), "the check never ended");
        return check;
    }

    // 5,000 entries are enough for the workers to take them a few at a time.
    [Theory]
    [InlineData(600)]
    [InlineData(5000)]
    public void Many_files_are_queued_in_manifest_order_with_stale_ones_noted_and_every_file_kept(int count)
    {
        var entries = new List<ManifestEntry>();
        var expected = new List<string>();
        var stale = new List<string>();
        for (int i = 0; i < count; i++)
        {
            string path = $"d{i % 7}/f{i}.txt";
            // Four kinds in turn: a matching file, an outdated file, a missing file, and a file
            // whose entry has no digest. All but the first are queued, but only the second and
            // fourth are stale, because a missing file leaves nothing to replace.
            switch (i % 4)
            {
                case 0: _data.File(path, $"same {i}"); entries.Add(new(path, Md5($"same {i}"))); break;
                case 1: _data.File(path, "old"); entries.Add(new(path, Md5($"new {i}"))); expected.Add(path); stale.Add(_data.Slash + path); break;
                case 2: entries.Add(new(path, Md5($"new {i}"))); expected.Add(path); break;
                default: _data.File(path, "no digest"); entries.Add(new(path, null)); expected.Add(path); stale.Add(_data.Slash + path); break;
            }
        }

        var check = Run(entries.ToArray());
        Assert.Null(check.Failure);

        Assert.Equal(expected.Select(p => Server + p), _fetch.Shown.Keys);
        Assert.Equal(expected.Select(p => _data.Slash + p), _fetch.Shown.Values);
        Assert.Equal(expected.Select(p => (Server + p, _data.Slash + p)), _fetch.Files.Select(f => (f.Remote, f.Local)));
        Assert.Equal(entries.Where(e => expected.Contains(e.Path)).Select(e => e.Digest), _fetch.Files.Select(f => f.Digest));
        Assert.Equal(stale, check.StaleFiles.Select(f => f.Local));
        // With 600 entries there are 150 outdated files of 3 bytes and 150 without a digest of 9
        // bytes, so 1,800 bytes. The sum holds only while count is a multiple of 4.
        Assert.Equal(count / 4 * ("old".Length + "no digest".Length), check.StaleBytes);
        for (int i = 0; i < count; i++)
            Assert.Equal(i % 4 != 2, File.Exists(Path.Combine(_data.Path, $"d{i % 7}/f{i}.txt")));
    }

    [Fact]
    public void A_file_met_again_counts_as_missing_once_the_first_entry_found_it_stale()
    {
        // Hashed ahead, the second spelling would find the old content up to date; one pass in
        // order finds the file stale by the first entry and queues it again.
        _data.File("a.txt", "old");
        var check = Run(new ManifestEntry("a.txt", Md5("new")), new ManifestEntry("./a.txt", Md5("old")));
        Assert.Null(check.Failure);

        // The two spellings give two remote addresses and so two queue entries, but they share one
        // local file, which is noted as stale once.
        Assert.Equal([Server + "a.txt", Server + "./a.txt"], _fetch.Shown.Keys);
        Assert.Equal([_data.Slash + "a.txt"], check.StaleFiles.Select(f => f.Local));
    }

    [Fact]
    public void A_file_up_to_date_then_listed_again_with_another_digest_is_stale_under_its_full_path()
    {
        _data.File("d/a.txt", "same");
        // Both entries have the same remote address, so the queue holds it once. The first entry's
        // good result must not carry over to the second, whose digest differs.
        var check = Run(new ManifestEntry("d/a.txt", Md5("same")), new ManifestEntry("d/a.txt", Md5("other")));
        Assert.Null(check.Failure);

        Assert.Equal([Server + "d/a.txt"], _fetch.Shown.Keys);
        Assert.Equal([_data.Slash + "d/a.txt"], _fetch.Shown.Values);
        Assert.Equal([_data.Slash + "d/a.txt"], check.StaleFiles.Select(f => f.Local));
    }

    [Fact]
    public void A_folder_where_a_listed_file_belongs_is_queued_as_a_missing_file_not_an_error()
    {
        Directory.CreateDirectory(Path.Combine(_data.Path, "d/taken.txt"));
        _data.File("d/fresh.txt", "fresh");

        Assert.Null(Run(new ManifestEntry("d/taken.txt", Md5("x")), new ManifestEntry("d/fresh.txt", Md5("fresh"))).Failure);

        Assert.Equal([Server + "d/taken.txt"], _fetch.Shown.Keys);
        Assert.True(Directory.Exists(Path.Combine(_data.Path, "d/taken.txt")));
    }

    [Fact]
    public void A_local_file_error_ends_the_check_where_it_is_and_names_its_file()
    {
        _data.File("first.txt", "old");
        _data.File("blocked", "a file where a folder is needed");
        _data.File("later.txt", "old");

        // The order is the point: the first entry is queued, the next two are skipped as unusable
        // paths without ending the check, the fourth fails because "blocked" is a file, and
        // later.txt, though outdated, is never queued.
        var check = Run(new ManifestEntry("first.txt", Md5("new")), new ManifestEntry("/outside.txt", null), new ManifestEntry("in\0side.txt", null),
            new ManifestEntry("blocked/inner.txt", Md5("x")), new ManifestEntry("later.txt", Md5("new")));

        // A subclass of IOException will do, since the exact type may differ between platforms.
        Assert.IsType<IOException>(check.Failure?.Error, exactMatch: false);
        Assert.Equal(_data.Slash + "blocked/inner.txt", check.Failure.Path);
        Assert.Equal([Server + "first.txt"], _fetch.Shown.Keys);
        Assert.Equal(["/outside.txt", "in\0side.txt"], _skipped);
        Assert.Equal([_data.Slash + "first.txt"], check.StaleFiles.Select(f => f.Local));
        Assert.True(File.Exists(Path.Combine(_data.Path, "first.txt")));  // the check deletes nothing
        Assert.True(File.Exists(Path.Combine(_data.Path, "later.txt")));
    }

    public void Dispose()
    {
        _loop.Dispose();
        _data.Dispose();
    }
}
