using System.Security.Cryptography;

namespace HotBag.Tools.Tests.Pack;

public sealed class ManifestSignatureTests
{
    private static readonly byte[] Manifest = "a.txt|0cc175b9c0f1b6a831c399e269772661\n"u8.ToArray();

    [Fact]
    public void A_signature_verifies_only_the_exact_bytes_under_the_signing_key()
    {
        using var key = ManifestSignature.CreateKey();
        using var other = ManifestSignature.CreateKey();
        string signature = ManifestSignature.Sign(Manifest, key);
        string publicKey = ManifestSignature.PublicKeyText(key);

        Assert.True(ManifestSignature.Verify(Manifest, signature, publicKey));
        Assert.True(ManifestSignature.Verify(Manifest, "  " + signature + "\n", publicKey));
        Assert.False(ManifestSignature.Verify([.. Manifest, (byte)'\n'], signature, publicKey));
        Assert.False(ManifestSignature.Verify(Manifest, signature, ManifestSignature.PublicKeyText(other)));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("***", true)]
    [InlineData("AAAA", true)]
    [InlineData("valid", false)]
    [InlineData("valid", null)]
    public void Missing_or_malformed_signatures_and_keys_never_verify_and_never_raise(string? signature, bool? keyState)
    {
        using var key = ManifestSignature.CreateKey();
        string? sig = signature == "valid" ? ManifestSignature.Sign(Manifest, key) : signature;
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        string? publicKey = keyState switch
        {
            true => ManifestSignature.PublicKeyText(key),
            false => Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()),  // another curve
            null => "not a key",
        };
        Assert.False(ManifestSignature.Verify(Manifest, sig, publicKey));
    }

    [Fact]
    public void A_private_key_round_trips_through_pem_and_garbage_is_refused()
    {
        using var key = ManifestSignature.CreateKey();
        using var back = ManifestSignature.ImportPrivateKeyPem(ManifestSignature.PrivateKeyPem(key));
        Assert.True(ManifestSignature.Verify(Manifest, ManifestSignature.Sign(Manifest, back), ManifestSignature.PublicKeyText(key)));
        Assert.Throws<FormatException>(() => ManifestSignature.ImportPrivateKeyPem("-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----"));
    }
}
