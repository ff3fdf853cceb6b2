using System.Text.RegularExpressions;
using HotBag.Tools.Tests.Support;

namespace HotBag.Tools.Tests.Sync;

/// <summary>
/// A pass of many files, whose check runs in many slices and whose queue a worker builds between
/// frames: every effect still comes in the order of one pass over the manifest.
/// </summary>
public sealed class SyncQueueOrderTests
{
    private const int Files = 2000;

    private static (string Path, byte[] Content) F(string path, string text) => (path, SyncWorld.Bytes(text));

    [Theory]
    [InlineData(null)]
    [InlineData(4)]
    public void Many_files_keep_the_order_of_effects_messages_and_downloads(int? inFlight)
    {
        using var world = new SyncWorld();
        world.DownloadsInFlight(inFlight);
        // Every fourth file is up to date, every fourth stale, the rest missing, half of those in
        // folders the device lacks; one file is listed twice under spellings that trim alike.
        var published = new List<(string Path, byte[] Content)>();
        var installed = new List<(string Path, byte[] Content)>();
        var fetched = new List<string>();
        for (int i = 0; i < Files; i++)
        {
            string path = i % 8 < 4 ? $"old{i % 10}/f{i}.bin" : $"new{i % 10}/f{i}.bin";
            var file = F(path, $"file {i}");
            published.Add(file);
            if (i % 4 == 0) installed.Add(file);
            else if (i % 4 == 1) installed.Add(F(path, "stale"));
            if (i % 4 != 0) fetched.Add(path);
        }
        published.Insert(10, F("twice.bin", "first line"));
        published.Add(F("twice.bin ", "second line"));
        fetched.Add("twice.bin ");
        world.Installed([.. installed]);
        string leftover = "old1/f1.bin.5d2c0f7e9b1a4c3d8e6f7a8b9c0d1e2f.part";
        world.WriteFile(world.DataDir, leftover, SyncWorld.Bytes("a temporary file from a killed pass"));
        world.Publish([.. published]);
        string first = "/assets/" + fetched[0];
        var hold = world.HoldBack(first);

        var sync = world.NewSync().Start(update: true);
        Assert.True(sync.RunUntil(() => hold.HasArrived));

        // The first request comes once the check is wholly applied: stale files deleted (several
        // at once, later files may be in already, with their new content), new folders made, the
        // unusable partial file swept.
        Assert.Equal(104, sync.Info.state);
        Assert.Equal(fetched.Count, sync.Info.maxcount);
        var stale = installed.Where(f => f.Content.SequenceEqual(SyncWorld.Bytes("stale"))).Select(f => world.DataFile(f.Path)).ToList();
        Assert.Equal(Files / 4, stale.Count);
        Assert.All(stale, f => Assert.False(File.Exists(f) && ContentUnlessBeingWritten(f) == "stale"));
        if (inFlight is null) Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(Enumerable.Range(0, 10), d => Assert.True(Directory.Exists(world.DataFile($"new{d}"))));
        Assert.False(File.Exists(world.DataFile(leftover)));
        Assert.Equal(fetched.Select(p => world.Server.AssetsUrl + p), sync.Component.WaitLoadList.Keys);
        Assert.Equal(fetched.Select(p => world.DataDir + p.Trim()), sync.Component.WaitLoadList.Values);
        hold.Release();
        Assert.True(sync.RunToEnd());

        Assert.Equal([0, 103, 104, 105, 200], sync.Road);
        Assert.Equal((fetched.Count, fetched.Count), (sync.Info.indexcount, sync.Info.maxcount));
        var requested = world.Server.Requests.Where(r => !r.StartsWith("/assets/files.txt", StringComparison.Ordinal)).ToList();
        // One at a time the files come in queue order; several at once they start in it, and
        // every one is asked for once.
        if (inFlight is null) Assert.Equal(fetched.Select(p => "/assets/" + p), requested);
        else Assert.Equal(fetched.Select(p => "/assets/" + p).Order(StringComparer.Ordinal), requested.Order(StringComparer.Ordinal));
        Assert.Equal(["进入HotStart hotupdate:True", "已经拥有数据目录", "热更新资源", "开始热更新服务器的资源", "热更新结束了"], world.Messages);
        Assert.Equal("second line", File.ReadAllText(world.DataFile("twice.bin")));
        foreach (var (path, content) in published.Where(p => p.Path != "twice.bin" && p.Path != "twice.bin ")) Assert.Equal(content, File.ReadAllBytes(world.DataFile(path)));
    }

    /// <summary>
    /// The same pass twice: with each step's own slices, and with every file its own slice (the
    /// check's findings applied, the queue built and the stale files deleted one file between two
    /// turns of the loop). Both leave the same road, messages, log lines and requests, the same
    /// data directory when the first download is asked for and at the end.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(4)]
    public void A_pass_in_slices_of_one_file_has_the_effects_messages_and_download_order_of_a_pass_in_few(int? inFlight)
    {
        var few = Record(inFlight, sliceBudget: null);
        var single = Record(inFlight, sliceBudget: TimeSpan.Zero);

        Assert.True(single.SeenPartlyQueued, "the queue was never seen partly built between two turns of the loop");
        Assert.Equal([0, 103, 104, 105, 200], few.Road);
        Assert.Equal(few.Road, single.Road);
        Assert.Equal(few.Messages, single.Messages);
        Assert.Contains(few.Log, l => l.StartsWith("partial download removed", StringComparison.Ordinal));
        Assert.Contains(few.Log, l => l.StartsWith("manifest entry skipped", StringComparison.Ordinal));
        Assert.Equal(few.Log, single.Log);
        Assert.Equal(few.Queue, single.Queue);
        // One at a time the files are asked for in queue order; several at once, they start in it.
        if (inFlight is null) Assert.Equal(few.Requests, single.Requests);
        else Assert.Equal(few.Requests.Order(StringComparer.Ordinal), single.Requests.Order(StringComparer.Ordinal));
        // Several at once, files behind the held one may be in already: the rest must be alike.
        Assert.Equal(Unqueued(few, inFlight), Unqueued(single, inFlight));
        Assert.DoesNotContain(few.AtFirstRequest, f => f.EndsWith(SyncWorld.Md5(SyncWorld.Bytes("stale")), StringComparison.Ordinal));
        Assert.Equal(few.AtEnd, single.AtEnd);
        Assert.NotEqual(few.AtFirstRequest, few.AtEnd);
    }

    private static IEnumerable<string> Unqueued(PassRecord pass, int? inFlight) => inFlight is null ? pass.AtFirstRequest
        : pass.AtFirstRequest.Where(f => !pass.Queue.Any(q => f.StartsWith(q[(q.IndexOf(" > ", StringComparison.Ordinal) + 3)..] + " ", StringComparison.Ordinal)));

    private sealed record PassRecord(bool SeenPartlyQueued, List<int> Road, List<string> Messages, List<string> Log, List<string> Queue,
        List<string> Requests, string[] AtFirstRequest, string[] AtEnd);

    /// <summary>A pass over 600 files (up to date, stale, missing, a line met twice, one skipped, a leftover partial file), recorded.</summary>
    private static PassRecord Record(int? inFlight, TimeSpan? sliceBudget)
    {
        using var world = new SyncWorld();
        world.DownloadsInFlight(inFlight);
        var published = new List<(string Path, byte[] Content)>();
        var installed = new List<(string Path, byte[] Content)>();
        for (int i = 0; i < 600; i++)
        {
            var file = F($"d{i % 6}/f{i}.bin", $"file {i}");
            published.Add(file);
            if (i % 3 == 0) installed.Add(file);
            else if (i % 3 == 1) installed.Add(F(file.Path, "stale"));
        }
        published.Insert(5, F("twice.bin", "first line"));
        published.Add(F("twice.bin ", "second line"));
        world.Installed([.. installed]);
        world.WriteFile(world.DataDir, "d1/f1.bin.5d2c0f7e9b1a4c3d8e6f7a8b9c0d1e2f.part", SyncWorld.Bytes("left by a killed pass"));
        world.Publish(SyncWorld.ManifestOf(published) + "../outside.bin|" + SyncWorld.Md5(SyncWorld.Bytes("x")) + "\n", [.. published]);
        var hold = world.HoldBack("/assets/" + published[1].Path);

        var sync = world.NewSync();
        sync.Component.SliceBudget = sliceBudget;
        sync.Start(update: true);
        int total = published.Count - installed.Count(f => f.Content.SequenceEqual(published.First(p => p.Path == f.Path).Content)) - 1;
        bool partly = false;
        Assert.True(world.ServeUntil(() =>
        {
            int queued = sync.Component.WaitLoadList.Count;
            partly |= queued > 0 && queued < total;
            return hold.HasArrived;
        }));
        var atFirst = Snapshot(world);
        var queue = sync.Component.WaitLoadList.Select(q => q.Key[world.Server.AssetsUrl.Length..] + " > " + Path.GetRelativePath(world.DataDir, q.Value)).ToList();
        hold.Release();
        Assert.True(sync.RunToEnd());
        var requests = world.Server.Requests.Where(r => r.EndsWith(".bin", StringComparison.Ordinal) || r.EndsWith(".bin%20", StringComparison.Ordinal)).ToList();
        // Each world has its own folder, server and publish time.
        string server = world.Server.AssetsUrl[..world.Server.AssetsUrl.IndexOf("/assets/", StringComparison.Ordinal)];
        var log = world.LogLines.Select(l => Regex.Replace(l.Replace(world.DataDir, "DATA/").Replace(server, "SERVER"), @"\d{4}-\d\d-\d\d[ T][\d:.]+Z?", "TIME")).ToList();
        return new PassRecord(partly, [.. sync.Road], [.. world.Messages], log, queue, requests, atFirst, Snapshot(world));
    }

    /// <summary>Every file of the data directory with its content's digest.</summary>
    private static string[] Snapshot(SyncWorld world) =>
        SyncWorld.FilesUnder(world.DataDir).Select(f => f + " " + SyncWorld.Md5(File.ReadAllBytes(world.DataFile(f)))).ToArray();

    [Fact]
    public void A_manifest_read_in_pieces_gives_every_line_in_order_with_characters_across_the_pieces()
    {
        using var world = new SyncWorld();
        world.DownloadsInFlight(8);
        world.Installed();
        // Lines of two-byte characters, most of a megabyte in all: the manifest is read in pieces
        // of a quarter of one, each ending at a line's end, never inside a character.
        var files = Enumerable.Range(0, 6000).Select(i => F($"färg{i % 7}/{new string('é', 40 + i % 13)}{i}.bin", $"file {i}")).ToArray();
        world.Publish(files);
        var sync = world.NewSync().Start(update: true);

        Assert.True(sync.RunUntil(() => sync.Info.state == 104));
        Assert.Equal(files.Select(f => world.DataDir + f.Path), sync.Component.WaitLoadList.Values);
        Assert.True(sync.RunToEnd());

        Assert.Equal(200, sync.Info.state);
        Assert.All(files, f => Assert.Equal(f.Content, File.ReadAllBytes(world.DataFile(f.Path))));
    }

    /// <summary>The file's text; null while a download in flight holds it open (its new content is coming).</summary>
    private static string? ContentUnlessBeingWritten(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) when (File.Exists(path)) { return null; }
    }
}
