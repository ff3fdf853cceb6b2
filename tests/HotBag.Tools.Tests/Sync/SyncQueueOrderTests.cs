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
