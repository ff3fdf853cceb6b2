using HotBag.Shell.Nrbf;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

/// <summary>
/// Hostile saves cost no more than their size: each is refused with the store's error in a process
/// whose heap is held far below what the stream declares, and a real save still reads there.
/// </summary>
public class HostileSaveTests
{
    private const int HeapLimitMiB = 64;

    public static TheoryData<string> Cases => new(HostileSaves.All.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hostile_stream_is_refused_with_the_stores_error_under_a_small_heap(string name)
    {
        byte[] stream = HostileSaves.All[name]();

        DecodeProbeProcess.Outcome outcome = DecodeProbeProcess.Run("save", stream, HeapLimitMiB);

        Assert.True(outcome.Refused, $"{name} ({stream.Length} bytes): {outcome}");
    }

    public static TheoryData<string> DenseCases => new(HostileSaves.Dense(0).Keys);

    /// <summary>The bound stated on the reader, for streams of 6 MB that make it build the most per byte.</summary>
    [Theory]
    [MemberData(nameof(DenseCases))]
    public void Dense_stream_reads_or_is_refused_within_the_stated_memory_bound(string name)
    {
        (Func<byte[]> build, bool reads) = HostileSaves.Dense(6_000_000)[name];
        byte[] stream = build();
        long bound = (long)SaveStreamReader.PeakBytesPerInputByte * stream.Length + SaveStreamReader.PeakFixedBytes;

        DecodeProbeProcess.Outcome outcome = DecodeProbeProcess.Run("save", stream, (int)(bound >> 20));

        Assert.True(reads ? outcome.Decoded : outcome.Refused, $"{name} ({stream.Length} bytes, {bound >> 20} MiB): {outcome}");
    }

    [Fact]
    public void A_real_save_reads_under_the_same_heap_limit()
    {
        DecodeProbeProcess.Outcome outcome = DecodeProbeProcess.Run("save", SaveStream.ToBytes(SaveSamples.TableSet(10, 1000)), HeapLimitMiB);

        Assert.True(outcome.Decoded, outcome.ToString());
    }

    [Fact]
    public void A_list_emptied_after_holding_many_elements_keeps_its_capacity()
    {
        var save = new SaveData { data = new List<string>(500_000) { "kept" } };
        save.addEquipList = new List<int>(300_000);

        var back = (SaveData)SaveStream.Read(new MemoryStream(SaveStream.ToBytes(save)));

        Assert.Equal(500_000, back.data.Capacity);
        Assert.Equal(["kept"], back.data);
        Assert.Equal(300_000, back.addEquipList.Capacity);
    }
}
