/*
 * These tests cover the signed release record, a short text that ties a version, a time and a
 * manifest hash to a signature. Records are made with ManifestRelease.For and Sign, or assembled
 * by hand where a field has to be invalid, and go back through ManifestRelease.Verify with a
 * trusted public key. Verify returns null and sets a problem text on refusal, so the tests check
 * the reason as well as the result. Later tests cover the optional expiry line and the key
 * statements through which a trusted key can vouch for another signer.
 */
using System.Text;

namespace HotBag.Tools.Tests.Pack;

public sealed class ManifestReleaseTests
{
    private static readonly byte[] Manifest = "a.txt|0cc175b9c0f1b6a831c399e269772661\n"u8.ToArray();
    /// <summary>
    /// The offset and the 250 ms are there to be normalised away: 12:00:00.250 at +02:00 is stored
    /// as 10:00:00Z in whole seconds.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, 250, TimeSpan.FromHours(2));

    [Fact]
    public void A_signed_record_reads_back_with_its_version_time_and_manifest_and_only_under_its_key()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        string text = ManifestRelease.For(Manifest, 7, Noon).Sign(key);

        var read = ManifestRelease.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(key), out string problem);

        // On success the problem is an empty string, not null.
        Assert.Equal("", problem);
        Assert.Equal(7, read!.Version);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero), read.Published);
        Assert.True(read.Describes(Manifest));
        // One extra newline changes the manifest's hash, so the record no longer describes it.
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
        // If the text to replace were absent, Replace would leave the record intact and it would
        // verify, so the row's premise is checked first.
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
        // The record is put together by hand so that a bad value can stand in it under a correct
        // signature.
        string body = "hotbag-release 1\nversion 3\npublished 2026-12-24T10:00:00Z\nmanifest-sha256 " + new string('a', 64) + "\n";
        // The first word of the row selects the line to replace: "version x" takes the place of
        // the line that starts with "version ". The word format instead raises the number in the
        // header line.
        string field = spoiled.Split(' ')[0];
        body = field == "format"
            ? body.Replace("hotbag-release 1", "hotbag-release 2")
            : string.Join("\n", body.Split('\n').Select(l => l.StartsWith(field + " ", StringComparison.Ordinal) ? spoiled : l));
        // Signing happens after the spoiling, so the signature matches and the refusal has to come
        // from reading the field. The last assertion confirms that.
        byte[] record = Encoding.UTF8.GetBytes(body + "signature " + ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key) + "\n");

        Assert.Null(ManifestRelease.Verify(record, ManifestSignature.PublicKeyText(key), out string problem));
        Assert.StartsWith("release record", problem);
        Assert.DoesNotContain("does not verify", problem);
    }

    [Fact]
    public void An_oversized_or_non_text_record_is_refused_without_reading_it_as_one()
    {
        using var key = ManifestSignature.CreateKey();
        // Zero bytes are valid UTF-8, so length is the reason left to refuse this one.
        Assert.Null(ManifestRelease.Verify(new byte[ManifestRelease.MaxLength + 1], ManifestSignature.PublicKeyText(key), out string problem));
        Assert.Contains("too long", problem);
        // The byte 0xFF cannot occur in UTF-8.
        Assert.Null(ManifestRelease.Verify([0xFF, 0xFE, 0x00], ManifestSignature.PublicKeyText(key), out problem));
        Assert.Contains("not UTF-8", problem);
    }

    [Fact]
    public void The_expiry_and_key_statements_are_added_lines_that_read_back_signed_and_a_first_format_record_still_reads()
    {
        using var a = ManifestSignature.CreateKey();
        using var b = ManifestSignature.CreateKey();
        // Key a signs a statement that vouches for b, and b then signs the record that carries it.
        var statement = KeyStatement.Make(a, ManifestSignature.PublicKeyText(b));
        string text = (ManifestRelease.For(Manifest, 7, Noon).At(Noon, TimeSpan.FromDays(30)) with { KeyStatements = [statement] }).Sign(b);

        var read = ManifestRelease.Verify(Encoding.UTF8.GetBytes(text), ManifestSignature.PublicKeyText(b), out string problem)!;

        Assert.Equal("", problem);
        // Thirty days after 24 December 10:00 UTC is 23 January 10:00 UTC.
        Assert.Equal(new DateTimeOffset(2027, 1, 23, 10, 0, 0, TimeSpan.Zero), read.Expires);
        Assert.Equal([statement], read.KeyStatements);
        // The added lines stand between the manifest hash and the signature, expiry first, so the
        // signature covers them too.
        Assert.Contains("\nmanifest-sha256 " + read.ManifestSha256 + "\nexpires 2027-01-23T10:00:00Z\nkey-statement " + statement + "\nsignature ", text);
        // A record of the first format has neither.
        var plain = ManifestRelease.Verify(Encoding.UTF8.GetBytes(ManifestRelease.For(Manifest, 7, Noon).Sign(a)), ManifestSignature.PublicKeyText(a), out _)!;
        Assert.Null(plain.Expires);
        Assert.Empty(plain.KeyStatements);
    }

    [Fact]
    public void A_chain_of_statements_leads_from_the_trusted_key_to_the_signer_and_a_broken_link_ends_it()
    {
        using var a = ManifestSignature.CreateKey();
        using var b = ManifestSignature.CreateKey();
        using var c = ManifestSignature.CreateKey();
        string A = ManifestSignature.PublicKeyText(a), B = ManifestSignature.PublicKeyText(b), C = ManifestSignature.PublicKeyText(c);
        var ab = KeyStatement.Make(a, B);
        var bc = KeyStatement.Make(b, C);
        // Every record here is signed by c. What varies is the statements it carries and the key
        // the verifier starts from.
        byte[] Record(params KeyStatement[] statements) =>
            Encoding.UTF8.GetBytes((ManifestRelease.For(Manifest, 3, Noon) with { KeyStatements = statements }).Sign(c));

        Assert.Equal(C, ManifestRelease.Verify(Record(bc, ab), A, out _)!.SignedBy);  // in any order
        // Starting from B, the link from b to c is enough, and the unneeded statement from a does
        // no harm.
        Assert.Equal(C, ManifestRelease.Verify(Record(bc, ab), B, out _)!.SignedBy);
        // A signer that is trusted directly needs no statements.
        Assert.Equal(C, ManifestRelease.Verify(Record(), C, out _)!.SignedBy);
        Assert.Null(ManifestRelease.Verify(Record(bc), A, out string problem));  // A never vouched for B
        Assert.Contains("no key statement in it is signed by a key this device trusts", problem);
        // The first link names the right keys but carries the signature of the other statement, so
        // the chain stops at A although the second link is good.
        Assert.Null(ManifestRelease.Verify(Record(ab with { Signature = bc.Signature }, bc), A, out problem));
        Assert.Null(ManifestRelease.Verify(Record(KeyStatement.Make(a, A)), A, out problem));  // a key vouching for itself leads nowhere
    }

    /// <summary>
    /// The second row has too few parts. The third has three, so it is the content of a part that
    /// gets it refused.
    /// </summary>
    [Theory]
    [InlineData("expires soon", "no valid expiry time")]
    [InlineData("key-statement only two", "malformed key statement")]
    [InlineData("key-statement a b c!", "malformed key statement")]
    public void A_signed_record_with_a_bad_added_field_is_refused_with_its_reason(string line, string reason)
    {
        using var key = ManifestSignature.CreateKey();
        // The extra line goes where a valid one would stand, and the body is signed afterwards, so
        // the reason reported must concern that line and not the signature.
        string body = "hotbag-release 1\nversion 3\npublished 2026-12-24T10:00:00Z\nmanifest-sha256 " + new string('a', 64) + "\n" + line + "\n";
        byte[] record = Encoding.UTF8.GetBytes(body + "signature " + ManifestSignature.Sign(Encoding.UTF8.GetBytes(body), key) + "\n");

        Assert.Null(ManifestRelease.Verify(record, ManifestSignature.PublicKeyText(key), out string problem));
        Assert.Contains(reason, problem);
    }
}
