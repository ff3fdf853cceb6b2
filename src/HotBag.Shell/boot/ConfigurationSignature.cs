using System.Collections;
using System.Security.Cryptography;
using System.Text;
using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// The signature of the remote configuration, published beside it as its URL's path + ".sig":
/// base64 of an ECDSA P-256 signature (r||s, over SHA-256) with the manifest key, of the text
/// "hotbag-config 1\n" followed by the configuration's exact bytes, so that it can never pass
/// for a manifest's signature. A package whose build settings require it
/// ("requireSignedConfiguration": true) takes no configuration without one that verifies.
/// </summary>
public sealed class ConfigurationSignature
{
    /// <summary>A signature is some 90 bytes of text; anything longer is not one.</summary>
    public const int MaxLength = 1024;
    private static readonly byte[] Prefix = "hotbag-config 1\n"u8.ToArray();

    /// <summary>Why the fetched configuration was refused, or null when it verified (or none is required).</summary>
    public string? Failure { get; private set; }

    /// <summary>What the refusal means for the player: the signature's request failed, or it does not verify.</summary>
    public SyncFailure Why { get; private set; }

    /// <summary>Where the signature of the configuration at <paramref name="configurationUrl"/> is published.</summary>
    public static string UrlOf(string configurationUrl)
    {
        int query = configurationUrl.IndexOfAny(['?', '#']);
        return query < 0 ? configurationUrl + ".sig" : configurationUrl[..query] + ".sig" + configurationUrl[query..];
    }

    public static string Sign(ReadOnlySpan<byte> configuration, ECDsa key) => ManifestSignature.Sign(Signed(configuration), key);

    public static bool Verify(ReadOnlySpan<byte> configuration, string? signature, string? publicKey) =>
        ManifestSignature.Verify(Signed(configuration), signature, publicKey);

    /// <summary>
    /// The check as a routine step of the configuration fetch: when the build settings require a
    /// signed configuration, fetches its signature and verifies <paramref name="configuration"/>
    /// with the key this device trusts; <see cref="Failure"/> tells why it did not.
    /// </summary>
    public IEnumerator Check(string configurationUrl, byte[] configuration)
    {
        (Failure, Why) = (null, SyncFailure.None);
        if (!BuildSettings.Current.RequireSignedConfiguration) yield break;
        var request = WebRequest.Get(UrlOf(configurationUrl)).HeldTo(BuildSettings.Current.WebLimits, smallAnswer: true);
        request.MaxBodyBytes = MaxLength;
        request.Send();
        yield return request;
        string? key = new KeyTrust(HotBagConfig.DataPath, BuildSettings.Current.ManifestPublicKey).Trusted;
        if (!request.IsSuccess)
            (Failure, Why) = ($"its signature {UrlOf(configurationUrl)} cannot be fetched: {request.Error}", SyncFailures.Of(request));
        else if (!Verify(configuration, request.Text, key))
            (Failure, Why) = ($"its signature {UrlOf(configurationUrl)} does not verify with the manifest key (a changed or unsigned configuration)", SyncFailure.DamagedOnServer);
    }

    private static byte[] Signed(ReadOnlySpan<byte> configuration) => [.. Prefix, .. configuration];
}
