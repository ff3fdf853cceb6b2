using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;

namespace HotBag;

/// <summary>
/// The signature published beside a manifest as "files.txt.sig": ECDSA P-256 over the SHA-256
/// of the manifest's exact bytes, in the fixed-size r||s form, as base64 text. The public key
/// travels as base64 of its DER SubjectPublicKeyInfo, the private key as PKCS#8 PEM.
/// </summary>
public static class ManifestSignature
{
    public const string FileName = "files.txt.sig";
    private const string P256Oid = "1.2.840.10045.3.1.7";

    public static ECDsa CreateKey() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The private key as PKCS#8 PEM text, the form of the content tool's key file.</summary>
    public static string PrivateKeyPem(ECDsa key) => key.ExportPkcs8PrivateKeyPem();

    /// <summary>Reads a private key from PEM text; raises <see cref="FormatException"/> for anything else.</summary>
    public static ECDsa ImportPrivateKeyPem(string pem)
    {
        var key = CreateKey();
        try
        {
            key.ImportFromPem(pem);
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("not an ECDSA P-256 private key in PEM form", e);
        }
    }

    public static string Sign(ReadOnlySpan<byte> manifest, ECDsa privateKey) =>
        Convert.ToBase64String(privateKey.SignData(manifest, HashAlgorithmName.SHA256));

    /// <summary>
    /// True only when <paramref name="signatureText"/> is a valid signature of the manifest bytes
    /// under <paramref name="publicKeyText"/>. A missing key, a malformed key or signature, a key on
    /// another curve: all false, never an error.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> manifest, string? signatureText, string? publicKeyText)
    {
        if (string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKeyText)) return false;
        byte[] signature, publicKey;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
            publicKey = Convert.FromBase64String(publicKeyText.Trim());
        }
        catch (FormatException) { return false; }
        using var key = CreateKey();
        try
        {
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            RequireP256(key);
            return key.VerifyData(manifest, signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException) { return false; }
    }

    /// <summary>
    /// Starts, on a pool thread, what the first verification of a process pays for: loading the
    /// cryptography library and importing <paramref name="publicKeyText"/>, some tens of
    /// milliseconds on a cold start. Called as the launch starts and as signed files are requested, so that their
    /// verification once they arrive does not pay it on the main thread.
    /// </summary>
    public static void Prepare(string? publicKeyText)
    {
        if (string.IsNullOrWhiteSpace(publicKeyText) || Interlocked.Exchange(ref _prepared, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Verify([], UnusedSignature, publicKeyText); }
            catch (Exception e) { Log.Info($"manifest key not prepared ahead: {e.Message}"); } // the real verification reports it
        });
    }

    private static int _prepared;
    private static readonly string UnusedSignature = Convert.ToBase64String(new byte[64]);

    public static bool Verify(ReadOnlySpan<byte> manifest, byte[] signatureBytes, string? publicKeyText) =>
        Verify(manifest, DecodeText(signatureBytes), publicKeyText);

    private static string? DecodeText(byte[] bytes)
    {
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>True when <paramref name="publicKeyText"/> is a P-256 public key in the form this class reads.</summary>
    public static bool IsPublicKey(string? publicKeyText)
    {
        if (string.IsNullOrWhiteSpace(publicKeyText)) return false;
        using var key = CreateKey();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyText.Trim()), out _);
            RequireP256(key);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }

    private static void RequireP256(ECDsa key)
    {
        string? oid = key.ExportParameters(false).Curve.Oid?.Value;
        if (oid != P256Oid) throw new CryptographicException($"key on curve {oid ?? "(unnamed)"}; P-256 expected");
    }
}
