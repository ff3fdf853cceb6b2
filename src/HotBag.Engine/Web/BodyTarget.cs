using System.Security.Cryptography;

namespace HotBag.Engine;

/// <summary>
/// Where a successful body goes when it is not held in memory, and what it must be: a file
/// (created or replaced) hashed on the way; with an <see cref="ExpectedDigest"/>, checked once,
/// on the worker, a small body held whole going straight to its final path when it has the
/// digest and nowhere when not; with a <see cref="BodyContinuation"/>, a file that may already
/// hold the body's first bytes, continued and kept whatever happens.
/// </summary>
internal sealed class BodyTarget(string path, HashAlgorithmName? algorithm)
{
    public string Path => path;
    public ExpectedDigest? Expected { get; set; }
    /// <summary>Where a small body that has the expected digest goes instead of <see cref="Path"/>.</summary>
    public string? FinalPath { get; set; }
    public BodyContinuation? Continuation { get; set; }

    /// <summary>The hash taken on the way: the expected digest's, else the one asked for.</summary>
    private HashAlgorithmName? Hashing => Expected?.Algorithm ?? algorithm;

    /// <summary>True when the body ended as it must: whole, and with the expected digest when one is given.</summary>
    public bool Passed(RequestOutcome outcome) => outcome.Result == WebResult.Success && (Expected is null || outcome.DigestMatched);

    /// <summary>Streams a body into the file; <paramref name="inHand"/> hears of a small body that passed, before it is written.</summary>
    public RequestOutcome Save(Stream body, int status, long length, BodyProgress progress, Action? inHand, CancellationToken token)
    {
        var saved = BodyFileWriter.Copy(body, path, length, Hashing, Expected, FinalPath, progress.Set, inHand, token);
        return new RequestOutcome(WebResult.Success, status, null, null, saved.Digest, saved.WrittenTo, DigestMatched: saved.Matched);
    }

    /// <summary>Writes a continuation's answer into the file from <paramref name="from"/> on, hashing the whole file.</summary>
    public RequestOutcome Continue(Stream body, int status, long from, long length, BodyProgress progress, CancellationToken token)
    {
        byte[] digest = BodyFileWriter.Continue(body, path, from, length, Hashing!.Value, progress.Set, token);
        return new RequestOutcome(WebResult.Success, status, null, null, digest, path, DigestMatched: Expected?.Matches(digest) ?? false);
    }
}
