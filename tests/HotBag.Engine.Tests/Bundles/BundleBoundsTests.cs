using System.Numerics;
using System.Text;
using HotBag.Engine;
using static HotBag.Engine.Tests.Bundles.BundleTestKit;

namespace HotBag.Engine.Tests.Bundles;

/// <summary>What opening a bundle trusts: its declared sizes, its name, its rectangles.</summary>
public class BundleBoundsTests
{
    [Fact]
    public void A_table_of_contents_naming_another_bundle_is_refused_and_takes_nothing_over()
    {
        var name = UniqueName("own");
        var own = Bundle.Open(FullBundle(name), name + ".trove");
        var impostor = FullBundle(name);   // the same declared name, read from another file

        var error = Assert.Throws<InvalidDataException>(() => Bundle.Open(impostor, "other.trove"));

        Assert.Contains($"\"{name}\"", error.Message);
        Assert.Same(own, Bundle.FindOpen(name));
        Assert.Equal(name, Bundle.Open(FullBundle(name), $"some/dir/{name.ToUpperInvariant()}.trove").Name);   // its own file, whatever the folder or case
    }

    [Fact]
    public void Bytes_of_no_known_file_take_over_no_open_bundles_name_and_a_file_takes_it_back()
    {
        var name = UniqueName("kept");
        var stray = Bundle.LoadFromMemory(FullBundle(name))!;   // first of its name: it serves references into it
        Assert.Same(stray, Bundle.FindOpen(name));
        var own = Bundle.Open(FullBundle(name), name + ".trove");

        var impostor = Bundle.LoadFromMemory(FullBundle(name))!;

        Assert.Same(own, Bundle.FindOpen(name));
        Assert.Equal(name, impostor.Name);
        Assert.NotNull(impostor.Load<TextAsset>("notes"));   // still usable on its own
    }

    [Fact]
    public void A_sprite_rectangle_whose_far_edge_wraps_round_is_refused()
    {
        var writer = new BundleWriter(UniqueName("wrap"));
        writer.Add(AssetKind.Texture, "pair", "textures/pair.png", Png.Encode(TwoColours()), alreadyCompressed: true);
        writer.AddSprite("far", "pair", new RectInt(2147483520, 0, 128, 2), Vector2.Zero, 100);
        writer.AddSprite("low", "pair", new RectInt(0, 2147483520, 2, 128), Vector2.Zero, 100);
        writer.AddSprite("fits", "pair", new RectInt(2, 0, 2, 2), Vector2.Zero, 100);
        using var log = new LogCapture();

        var bundle = Bundle.Open(writer.ToBytes());

        Assert.Equal(new[] { "fits" }, bundle.LoadAll<Sprite>().Select(s => s.Name));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("lies outside the 4x2 texture")));
    }

    public static TheoryData<string, byte[], string> DeclaredSizesBeyondTheArchive()
    {
        var text = Encoding.UTF8.GetBytes(new string('a', 4000));
        var bundle = OneText(text);
        return new()
        {
            { "unpacks to less than it declares", HostileContent.DeclareSizes(bundle, "text/t.txt", unpacked: 8000), "shorter than its header says" },
            { "packed size beyond the archive", HostileContent.DeclareSizes(bundle, "text/t.txt", packed: 1_000_000), "more than the whole archive's" },
            // Within what all entries may declare, but not what a table of contents may: 4 MiB + 8 times the archive.
            { "contents beyond their own budget", HostileContent.DeclareSizes(bundle, BundleToc.EntryName, unpacked: 5u << 20), "Its table of contents declares 5242880 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(DeclaredSizesBeyondTheArchive))]
    public void Declared_sizes_the_archive_cannot_back_are_errors(string label, byte[] bytes, string reason)
    {
        using var log = new LogCapture();
        string message;
        try
        {
            var bundle = Bundle.Open(bytes);
            Assert.Null(bundle.Load<TextAsset>("t"));
            message = Assert.Single(log.Errors);
        }
        catch (InvalidDataException e) { message = e.Message; }
        Assert.True(message.Contains(reason), $"{label}: {message}");
    }

    [Fact]
    public void An_entry_that_unpacks_to_more_than_it_declares_is_read_no_further()
    {
        var bytes = HostileContent.DeclareSizes(OneText(Encoding.UTF8.GetBytes(new string('a', 4000))), "text/t.txt", unpacked: 100);
        using var log = new LogCapture();

        var text = Bundle.Open(bytes).Load<TextAsset>("t");

        Assert.True(text is null ? log.Errors.Any() : text.Bytes.Length == 100, "more was read than the entry declares");
    }

    [Fact]
    public void All_entries_together_may_declare_no_more_than_the_fixed_budget_and_64_times_the_archive()
    {
        // Two entries that each fit the budget, and together do not. One archive for both the
        // budget and the attack: patching sizes keeps its length, another archive may not.
        var archive = OneText(new byte[10], new byte[10]);
        long budget = (16L << 20) + 64L * archive.Length;
        var half = (uint)(budget / 2 + 1);
        var first = HostileContent.DeclareSizes(archive, "text/t.txt", unpacked: half);
        var bytes = HostileContent.DeclareSizes(first, "text/u.txt", unpacked: half);

        var error = Assert.Throws<InvalidDataException>(() => Bundle.Open(bytes));

        Assert.Contains("text/u.txt", error.Message);
    }

    [Fact]
    public void Textures_of_one_bundle_share_one_pixel_budget()
    {
        // Flat 2048x2048 pictures: 16 MiB of pixels each from a few kilobytes. Four fit the
        // 64 MiB a small bundle may decode; the fifth is refused like a damaged picture.
        var png = Png.Encode(Texture.Solid(2048, 2048, Color.Red));
        var writer = new BundleWriter(UniqueName("flat"));
        for (int i = 0; i < 5; i++) writer.Add(AssetKind.Texture, $"flat{i}", $"textures/flat{i}.png", png, alreadyCompressed: true);
        using var log = new LogCapture();

        var textures = Bundle.Open(writer.ToBytes()).LoadAll<Texture>();

        Assert.Equal(new[] { "flat0", "flat1", "flat2", "flat3" }, textures.Select(t => t.Name));
        Assert.Contains("allowed", Assert.Single(log.Errors));
    }

    private static byte[] OneText(params byte[][] texts)
    {
        var writer = new BundleWriter(UniqueName("sizes"));
        for (int i = 0; i < texts.Length; i++) writer.Add(AssetKind.Text, ((char)('t' + i)).ToString(), $"text/{(char)('t' + i)}.txt", texts[i]);
        return writer.ToBytes();
    }
}
