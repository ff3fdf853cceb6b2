/*
 * Pins down how manifest text becomes entries and how entries are compared with files and with
 * another manifest. Most tests give ResourceManifest.Parse a short text and look at the result;
 * the others go through Load, the byte reader Read, or ListsOtherVersions. Parse also serves as
 * the yardstick for Read, which must yield the same entries from raw bytes. Constants for digests
 * in both letter cases show where case matters: an MD5 must match a file exactly, while a SHA-256
 * is brought to lower case first.
 */
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.HotBag;

public class ResourceManifestTests
{
    // Entries are written "path=digest" ("path" alone when the line has no "|"), joined by ";".
    [Theory]
    [InlineData("a.dll|0a\n\n\n", "a.dll=0a", "a.dll=0a", "a.dll=0a")]
    [InlineData("\n\na|1\n\nb|2", "a=1;b=2", "a=1;b=2", "a=1;b=2")]
    [InlineData("a|d1\r\nb|d2\r\n", "a=d1;b=d2", "a=d1;b=d2", "a=d1;b=d2")]
    [InlineData("a|d1\n \t\nb|d2", "a=d1; \t;b=d2", "a=d1; \t;b=d2", "a=d1; \t;b=d2")]
    [InlineData("a|d1|2048|x\n", "a=d1", "a=d1", "a=d1")]  // the packing tool's size field leaves path and digest as they were
    [InlineData(" dir/a b.txt |  D1 \n", " dir/a b.txt =D1", " dir/a b.txt =D1", " dir/a b.txt =D1")]
    [InlineData("nodigest\nx|", "nodigest;x=", "nodigest;x=", "nodigest;x=")]
    [InlineData("../up|1\n/root|2\nc:/drive|3\nD:\\drive|4\n\\back|5\na/../b|6\na\\..\\b|7\nend/..  |8\nok|9",
        "../up=1;/root=2;c:/drive=3;D:\\drive=4;\\back=5;a/../b=6;a\\..\\b=7;end/..  =8;ok=9", "ok=9", "ok=9")]
    [InlineData("a\0b|1\nc\u0001/d|2\ne\u007f|3\nok\r|4\nok\t |5", "a\0b=1;c\u0001/d=2;e\u007f=3;ok\r=4;ok\t =5", "ok\r=4;ok\t =5", "ok\r=4;ok\t =5")]
    [InlineData("..a/b..|1\na/.../c|2\n.hidden|3", "..a/b..=1;a/.../c=2;.hidden=3", "..a/b..=1;a/.../c=2;.hidden=3", "..a/b..=1;a/.../c=2;.hidden=3")]
    [InlineData(".idea/w.xml|1\nsrc/.vscode/s.json|2\na.idea.txt|3\nb.vscodex|4\nkeep|5",
        ".idea/w.xml=1;src/.vscode/s.json=2;a.idea.txt=3;b.vscodex=4;keep=5", ".idea/w.xml=1;src/.vscode/s.json=2;a.idea.txt=3;b.vscodex=4;keep=5", "keep=5")]
    [InlineData("gamesave.txt|1\n./gamevalues.json|2\nGameSave.txt.tmp|3\nsub/gamesave.txt|4\ngamesaves.txt|5",
        "gamesave.txt=1;./gamevalues.json=2;GameSave.txt.tmp=3;sub/gamesave.txt=4;gamesaves.txt=5", "sub/gamesave.txt=4;gamesaves.txt=5", "sub/gamesave.txt=4;gamesaves.txt=5")]
    [InlineData("", "", "", "")]
    public void Manifest_format_and_path_rules(string text, string entries, string copied, string updated)
    {
        // The three lists narrow step by step. Entries keeps each line that has a path;
        // CopyEntries leaves out paths that are rooted, climb through ".." or hold control
        // characters, and the save files at the root; UpdateEntries also leaves out what lies in
        // .idea or .vscode folders. So "./gamevalues.json" and "GameSave.txt.tmp" are not copied,
        // but "sub/gamesave.txt" and "gamesaves.txt" are.
        var manifest = ResourceManifest.Parse(text);
        Assert.Equal(entries, Describe(manifest.Entries));
        Assert.Equal(copied, Describe(manifest.CopyEntries));
        Assert.Equal(updated, Describe(manifest.UpdateEntries));
    }

    /// <summary>
    /// Keeps a missing digest apart from an empty one: the line "nodigest" shows as "nodigest",
    /// while "x|" shows as "x=".
    /// </summary>
    private static string Describe(IEnumerable<ManifestEntry> entries) =>
        string.Join(";", entries.Select(e => e.Digest is null ? e.Path : e.Path + "=" + e.Digest));

    /// <summary>
    /// A size counts only when the trimmed field is plain ASCII digits that fit a long.
    /// 9223372036854775807 is kept, one more gives null instead of wrapping round, and a sign, an
    /// exponent or an inner space gives null too. Leading zeros are allowed, so 0042 is 42.
    /// </summary>
    [Theory]
    [InlineData("a|d|2048", 2048L)]
    [InlineData("a|d| 17 \r", 17L)]
    [InlineData("a|d|2048|later", 2048L)]
    [InlineData("a|d", null)]
    [InlineData("a|d|", null)]
    [InlineData("a|d|-5", null)]
    [InlineData("a|d|1e3", null)]
    [InlineData("a|d|99999999999999999999", null)]
    [InlineData("a|d|9223372036854775807", long.MaxValue)]
    [InlineData("a|d|9223372036854775808", null)]
    [InlineData("a|d|0042", 42L)]
    [InlineData("a|d|+5", null)]
    [InlineData("a|d|4 2", null)]
    [InlineData("a|d|\u0664\u0662", null)]  // digits of another script are no size
    public void The_third_field_is_the_size_when_it_is_a_whole_number(string line, long? size) =>
        Assert.Equal(size, ResourceManifest.Parse(line).Entries[0].Size);

    private const string Sha = "9f86d081884c7d659a2feaa0c55ad015a3bf4f1b2b0b822cd15d6c15b0f00a08";  // of "test"
    private const string ShaInUpperCase = "9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08";

    [Theory]
    [InlineData("a|d|5|" + Sha, Sha)]
    [InlineData("a|d|5| " + Sha + " \r", Sha)]
    [InlineData("a|d|5|" + Sha + "|later", Sha)]
    [InlineData("a|d||" + Sha, Sha)]  // a line without a size still has its SHA-256
    [InlineData("a|d|5|" + ShaInUpperCase, Sha)]  // read in lower case, as every check compares
    [InlineData("a|d|5|" + Sha + "0", null)]
    [InlineData("a|d|5|x" + Sha, null)]
    [InlineData("a|d|5|", null)]
    [InlineData("a|d|5", null)]
    public void The_fourth_field_is_the_sha256_when_it_is_64_hexadecimal_digits(string line, string? sha256)
    {
        var entry = ResourceManifest.Parse(line).Entries[0];
        Assert.Equal(sha256?.Trim(), entry.Sha256);
        // CheckedDigest prefers the SHA-256 and falls back to the second field, here "d", when the
        // fourth is absent or malformed. A value of 65 digits is refused whole, not cut to 64.
        Assert.Equal(sha256 is null ? "d" : sha256, entry.CheckedDigest);
        Assert.Equal("d", entry.Digest);  // the MD5 field is read as before
    }

    [Fact]
    public void A_file_listed_by_an_upper_case_sha256_is_up_to_date_and_its_module_is_accepted()
    {
        using var data = new TempDirectory();
        // The second field "d" cannot match any file's MD5, so only the SHA-256 can make the
        // checks below pass. The size 4 is the byte length of "test".
        data.File("files.txt", "tessinhot.dll|d|4|" + ShaInUpperCase + "\n");
        data.File("tessinhot.dll", "test");
        var entry = ResourceManifest.Load(data.Combine("files.txt")).Entries[0];

        Assert.True(entry.IsUpToDate(data.Combine("tessinhot.dll")));
        // Acceptance is a non-null result together with an empty refusal text, so both are
        // checked.
        Assert.NotNull(global::HotBag.Shell.ReleaseModuleCheck.ReadVerified(data.Slash, "tessinhot.dll", out string refusal));
        Assert.Equal("", refusal);
    }

    [Theory]
    [InlineData("{0}", true)]
    [InlineData("{0}\r", true)]
    [InlineData("  {0}  ", true)]
    [InlineData("{1}", false)]
    [InlineData("00000000000000000000000000000000", false)]
    public void Up_to_date_means_the_trimmed_digest_equals_md5file_exactly(string digestField, bool upToDate)
    {
        using var dir = new TempDirectory();
        var file = dir.File("m/tessinhot.dll", "module bytes");
        string digest = HotBagConfig.md5file(file);
        // {0} becomes the digest as md5file returns it and {1] its upper-case form, which must
        // fail although the hash is the same. That case needs a digest with at least one letter in
        // it, so mind this when changing the file's text above.
        var manifest = ResourceManifest.Parse($"m/tessinhot.dll|{string.Format(digestField, digest, digest.ToUpperInvariant())}\n");
        Assert.Equal(upToDate, manifest.Find("m/tessinhot.dll")!.IsUpToDate(file));
    }

    [Fact]
    public void An_entry_without_a_digest_is_never_up_to_date()
    {
        using var dir = new TempDirectory();
        var file = dir.File("a", "x");
        // The file does exist here, so the refusal can come only from the missing digest.
        Assert.False(ResourceManifest.Parse("a").Entries[0].IsUpToDate(file));
    }

    [Fact]
    public void Find_answers_by_exact_path_and_refuses_outside_paths()
    {
        // The two spellings differ only in letter case and must stay two entries. The "../a.dll"
        // line is parsed as well, yet Find answers null for it, just as for a path that was never
        // listed.
        var manifest = ResourceManifest.Parse("a.dll|1\n../a.dll|2\nA.DLL|3\n");
        Assert.Equal("1", manifest.Find("a.dll")!.Digest);
        Assert.Equal("3", manifest.Find("A.DLL")!.Digest);
        Assert.Null(manifest.Find("../a.dll"));
        Assert.Null(manifest.Find("b.dll"));
    }

    [Fact]
    public void Load_reads_utf8_text()
    {
        using var dir = new TempDirectory();
        var path = dir.File("files.txt", "图片/一.png|ab\n");
        Assert.Equal("图片/一.png", ResourceManifest.Load(path).Entries.Single().Path);
    }

    // The update pass reads the server manifest's bytes in parts on several threads; the entries
    // are those of its text, in order. The long one is cut into parts at lines of every kind.
    public static TheoryData<byte[]> Manifests()
    {
        var utf8 = System.Text.Encoding.UTF8;
        var lines = new System.Text.StringBuilder();
        // Cycles through eight line shapes, 5,000 lines of each: CRLF endings, blank lines, byte
        // order marks inside the text, multi-byte paths, padded fields and outside paths. The
        // format x32 pads to a full MD5 length, x31 falls one digit short of it, and X64 gives an
        // upper-case SHA-256 that has to be lowered.
        for (int i = 0; i < 40_000; i++)
            lines.Append((i % 8) switch
            {
                0 => $"d{i}/f{i}.bin|{i:x32}|{i}\n",
                1 => $"\uFEFFmark{i}|{i:X32}\r\n",
                2 => $"图片/{i}.png|{i:x31}|x|{i:x64}\n",
                3 => $"bare{i}\n\n",
                4 => $" spaced {i} |  {i:x32}  |{i}|\n",
                5 => $"sha{i}|{i:x32}|7|{i:X64}\n",
                6 => $"empty{i}|\n",
                _ => $"../out{i}|{i:x32}\n",
            });
        // The short cases cover a leading byte order mark, two in a row, an empty input, and
        // broken UTF-8: a sequence cut off by the line end and a lone 0xFF. GetString turns broken
        // bytes into replacement characters and keeps a leading mark, so Read must agree with
        // Parse on both.
        return new TheoryData<byte[]>(
            [.. utf8.GetPreamble(), .. utf8.GetBytes("a|0123456789abcdef0123456789abcdef\nb|2")],
            utf8.GetBytes("\uFEFF\uFEFFa|1\nx|" + new string('f', 32)),
            [.. utf8.GetBytes("ok|1\nbad"), 0xE2, 0x82, (byte)'\n', 0xFF, .. utf8.GetBytes("|2\n")],
            utf8.GetBytes(""),
            utf8.GetBytes(lines.ToString()),
            [.. utf8.GetPreamble(), .. utf8.GetBytes(lines.ToString())]);
    }

    [Theory]
    [MemberData(nameof(Manifests))]
    public void Reading_the_bytes_gives_the_entries_of_the_text(byte[] bytes)
    {
        var read = new List<ManifestEntry>();
        // The callback adds to a plain List, which is not thread-safe, so Read must hand entries
        // over one at a time and in manifest order, however it splits the work.
        ResourceManifest.Read(bytes, read.Add);
        var parsed = ResourceManifest.Parse(System.Text.Encoding.UTF8.GetString(bytes)).Entries;
        Assert.Equal(parsed, read);
        // Compares the fields one by one as well, so a difference that the entries' own equality
        // overlooked would still show.
        Assert.Equal(parsed.Select(e => (e.Path, e.Digest, e.Size, e.Sha256)), read.Select(e => (e.Path, e.Digest, e.Size, e.Sha256)));
    }

    // Lower-case MD5s are held as bytes; every text reads back as written, and entries compare by it.
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef")]
    [InlineData("0123456789ABCDEF0123456789abcdef")]
    [InlineData("0123456789abcdef0123456789abcdeg")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("+123456789abcdef0123456789abcdef")]
    [InlineData("")]
    [InlineData("\0")]
    [InlineData(null)]
    public void A_digest_reads_back_as_written(string? digest)
    {
        var entry = new ManifestEntry("a", digest, 3);
        Assert.Equal(digest, entry.Digest);
        Assert.Equal(digest, entry.CheckedDigest);
        Assert.Equal(new ManifestEntry("a", digest, 3), entry);
        Assert.Equal(new ManifestEntry("a", digest, 3).GetHashCode(), entry.GetHashCode());
        // This digest differs from the first case only in its last digit, so a comparison that
        // stops early fails here.
        Assert.NotEqual(new ManifestEntry("a", "0123456789abcdef0123456789abcdee", 3), entry);
        Assert.NotEqual(new ManifestEntry("a", new string('0', 32), 3), entry);
        // Replaces the digest twice through "with", so nothing of the digest held before may
        // survive in the copy.
        Assert.Equal(digest, (entry with { Digest = "x" } with { Digest = digest }).Digest);
        // Null is left out because interpolating it gives an empty field, which reads back as ""
        // and not as null.
        if (digest is not null) Assert.Equal(digest, ResourceManifest.Parse($"a| {digest} ").Entries[0].Digest);
    }

    // Whether the manifest the device holds lists another version of a listed path: letter case
    // aside, its last line for a path counting, a line without a digest never another version.
    [Theory]
    [InlineData("a|" + Md5A + "\nb|" + Md5B, false)]
    [InlineData("a|" + Md5B, true)]
    [InlineData("a|" + Md5AUpper, false)]
    [InlineData("a|" + Md5B + "\na|" + Md5A, false)]
    [InlineData("a|" + Md5A + "\na|" + Md5B, true)]
    [InlineData("a|" + Md5B + "\na", false)]
    [InlineData("a", false)]
    [InlineData("c|" + Md5B + "\nA|" + Md5B, false)]
    [InlineData("\uFEFFa|" + Md5B, true)]
    [InlineData("b|other", true)]
    [InlineData("", false)]
    public void Another_version_is_a_held_line_of_a_listed_path_with_another_digest(string held, bool other)
    {
        // "b" is listed in upper case, so a lower-case copy of it must not count as another
        // version, and "none" has no digest to differ from. Paths, unlike digests, match by exact
        // case: a held "A" says nothing about the listed "a".
        var listed = ResourceManifest.Parse("a|" + Md5A + "\nb|" + Md5BUpper + "\nnone").Entries;
        Assert.Equal(other, ResourceManifest.ListsOtherVersions(System.Text.Encoding.UTF8.GetBytes(held), listed));
    }

    private const string Md5A = "0cc175b9c0f1b6a831c399e269772661", Md5AUpper = "0CC175B9C0F1B6A831C399E269772661";
    private const string Md5B = "92eb5ffee6ae2fec3ad71c777531578f", Md5BUpper = "92EB5FFEE6AE2FEC3AD71C777531578F";
}
