using System.Text;

namespace HotBag.Tools.Tests.Pack;

public sealed class ManifestReleaseTests
{
    private static readonly byte[] Manifest = "a.txt|0cc175b9c0f1b6a831c399e269772661\n"u8.ToArray();
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, 250, TimeSpan.FromHours(2));

    [Fact]
    public void A_signed_record_reads_back_with_its_version_time_and_manifest_and_only_under_its_key()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        string text = ManifestRelease.For(Manifest, 7, Noon).Sign(key);

        var read = ManifestRelease.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(key), out string problem);

        Assert.Equal("", problem);
        Assert.Equal(7, read!.Version);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), read.Published);
        Assert.True(read.Describes(Manifest));
        Assert.False(read.Describes([.. Manifest, (byte)'\n']));
        Assert.StartsWith("hotbag-release 1\nversion 7\npublished 2026-12-24T10:00:00Z\nmanifest-sha256 ", text);
        Assert.Null(ManifestRelease.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(other), out problem));
        Assert.Contains("does not verify", problem);
    }

    // Every line before the signature is signed: changing any of them (to raise the version, move
    // the time or name another manifest) breaks the signature.
    [Theory]
    [InlineData("version 7", "version 70")]
    [InlineData("published 2026-12-24T10:00:00Z", "published 2027-01-01T10:00:00Z")]
    [InlineData("manifest-sha256 ", "manifest-sha256 0")]
    [InlineData("hotbag-release 1\n", "hotbag-release 1\nextra line\n")]
    public void Changing_any_signed_line_breaks_the_record(string from, string to)
    {
        using var key = ManifestSignature.CreateKey();
        string text = ManifestRelease.For(Manifest, 7, Noon).Sign(key);
        Assert.Contains(from, text);
        byte[] changed = Encoding.UTF8.GetBytes(text.Replace(from, to));
        Assert.Null(ManifestRelease.Verify(changed, ManifestSignature.PublicKeyText(key), out string problem));
        Assert.Contains("does not verify", problem);
    }

    [Theory]
    [InlineData("version x")]
    [InlineData("version 0")]
    [InlineData("published yesterday")]
    [InlineData("manifest-sha256 ABC")]
    [InlineData("format")]
    public void A_signed_record_with_a_bad_field_is_refused_with_its_reason(string spoiled)
    {
        using var key = ManifestSignature.CreateKey();
        string body = "hotbag-release 1\nversion 3\npublished 2026-12-24T10:00:00Z\nmanifest-sha256 " + new string('a', 64) + "\n";
        string field = spoiled.Split(' ')[0];
        body = field == "format"
            ? body.Replace("hotbag-release 1", "hotbag-release 2")
            : string.Join("\n", body.Split('\n').Select(l => l.StartsWith(field + " ", StringComparison.Ordinal) ? spoiled : l));
        byte[] record = Encoding.UTF8.GetBytes(body + "signature " + ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key) + "\n");

        Assert.Null(ManifestRelease.Verify(record, ManifestSignature.PublicKeyText(key), out string problem));
        Assert.StartsWith("release record", problem);
        Assert.DoesNotContain("does not verify", problem);
    }

    [Fact]
    public void An_oversized_or_non_text_record_is_refused_without_reading_it_as_one()
    {
        using var key = ManifestSignature.CreateKey();
        Assert.Null(ManifestRelease.Verify(new byte[ManifestRelease.MaxLength + 1], ManifestSignature.PublicKeyText(key), out string problem));
        Assert.Contains("too long", problem);
        Assert.Null(ManifestRelease.Verify([0xFF, 0xFE, 0x00], ManifestSignature.PublicKeyText(key), out problem));
        Assert.Contains("not UTF-8", problem);
    }
}
