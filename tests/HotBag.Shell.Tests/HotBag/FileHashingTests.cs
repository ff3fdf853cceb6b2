using System.Security.Cryptography;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.HotBag;

public sealed class FileHashingTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    // Around the read size (64 KiB): one read, one read and an empty one, more reads.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4096)]
    [InlineData(65535)]
    [InlineData(65536)]
    [InlineData(65537)]
    [InlineData(200_003)]
    public void The_digest_of_a_file_is_the_hash_of_its_bytes(int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        string file = _dir.Combine("f.bin");
        File.WriteAllBytes(file, bytes);

        Span<byte> digest = stackalloc byte[32];
        Assert.Equal(MD5.HashData(bytes), digest[..FileHashing.TryHash(file, HashAlgorithmName.MD5, digest)].ToArray());
        Assert.Equal(SHA256.HashData(bytes), digest[..FileHashing.TryHash(file, HashAlgorithmName.SHA256, digest)].ToArray());
        // The runtime's handle, which reads where the plain calls are not to be had (Windows, say).
        Assert.Equal(MD5.HashData(bytes), digest[..FileHashing.HashThroughHandle(file, HashAlgorithmName.MD5, digest)].ToArray());
    }

    [Fact]
    public void A_missing_file_or_a_folder_gives_no_digest()
    {
        Directory.CreateDirectory(_dir.Combine("folder"));
        Span<byte> digest = stackalloc byte[16];
        Assert.Equal(-1, FileHashing.TryHash(_dir.Combine("missing.bin"), HashAlgorithmName.MD5, digest));
        Assert.Equal(-1, FileHashing.TryHash(_dir.Combine("folder"), HashAlgorithmName.MD5, digest));
    }

    public void Dispose() => _dir.Dispose();
}
