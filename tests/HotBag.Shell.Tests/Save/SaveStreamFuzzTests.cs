using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

/// <summary>
/// Damaged save files: whatever the damage, reading gives a record or raises the store's error
/// (never another failure, never a hang) and leaves the file untouched.
/// </summary>
public sealed class SaveStreamFuzzTests : IDisposable
{
    private const int Cases = 10_000;
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    private string At(string name) => Path.Combine(_directory.Path, name);

    [Fact(Timeout = 120_000)]
    public async Task Ten_thousand_damaged_streams_raise_only_the_stores_error_and_leave_the_file()
    {
        byte[][] seeds =
        [
            SaveStream.ToBytes(SaveSamples.Full()),
            SaveStream.ToBytes(SaveSamples.SharedValues()),
            SaveStream.ToBytes(SaveSamples.Gaps()),
            SaveStream.ToBytes(SaveSamples.SharedRows()),
        ];
        string path = At("gamesave.txt");
        var random = new Random(20240611);
        int rejected = 0;

        await Task.Run(() =>
        {
            for (int i = 0; i < Cases; i++)
            {
                byte[] damaged = Damage(seeds[i % seeds.Length], random, i);
                File.WriteAllBytes(path, damaged);
                try
                {
                    SaveFile.Read(path);
                }
                catch (SerializationException error)
                {
                    rejected++;
                    Assert.True(error.InnerException is not (NullReferenceException or IndexOutOfRangeException or InvalidCastException),
                        $"case {i}: the reader itself failed: {error.InnerException}");
                }
                Assert.Equal(damaged, File.ReadAllBytes(path));
            }
        });

        // Most damage must be noticed; a few flips land in text or numbers and still read.
        Assert.True(rejected > Cases / 2, $"only {rejected} of {Cases} damaged streams were rejected");
    }

    /// <summary>A quarter of the cases truncate, the rest flip, overwrite, insert or delete bytes.</summary>
    private static byte[] Damage(byte[] seed, Random random, int caseNumber)
    {
        if (caseNumber % 4 == 0)
        {
            return seed[..random.Next(1, seed.Length - 1)];
        }
        var bytes = new List<byte>(seed);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                default: OverwriteInt32(bytes, at, random); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Counts, lengths and ids set to the values that break naive readers.</summary>
    private static void OverwriteInt32(List<byte> bytes, int at, Random random)
    {
        int[] extremes = [0, -1, 1, int.MaxValue, int.MinValue, 0x7FFFFFC7, 256];
        byte[] value = BitConverter.GetBytes(extremes[random.Next(extremes.Length)]);
        for (int k = 0; k < value.Length && at + k < bytes.Count; k++)
        {
            bytes[at + k] = value[k];
        }
    }
}
