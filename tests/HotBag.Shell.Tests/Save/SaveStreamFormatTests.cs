/*
 * Holds SaveStream to LegacyFormatter over the named samples of SaveSamples.All, first by
 * comparing written bytes, then by reading a legacy stream and writing the result again. Further
 * tests check that shared references survive, where in the source reading stops, and which objects
 * the writer refuses.
 */
using HotBag.Shell.Nrbf;

namespace HotBag.Shell.Tests.Save;

/// <summary>The save format is the legacy binary serializer's stream for the same objects, byte for byte.</summary>
public class SaveStreamFormatTests
{
    /// <summary>
    /// The test data are just the sample names; each test looks up the factory and builds a fresh
    /// record, so no case sees another's changes.
    /// </summary>
    public static TheoryData<string> Cases => new(SaveSamples.All.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writer_produces_the_legacy_serializers_bytes(string sample)
    {
        object record = SaveSamples.All[sample]();

        SaveAssert.SameBytes(LegacyFormatter.Serialize(record), SaveStream.ToBytes(record));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reading_a_legacy_stream_restores_capacities_counters_and_sharing(string sample)
    {
        object record = SaveSamples.All[sample]();
        byte[] legacy = LegacyFormatter.Serialize(record);

        object rebuilt = SaveStream.Read(new MemoryStream(legacy));

        SaveAssert.EqualRecords(record, rebuilt);
        // Writing the rebuilt record again gives the same stream only if every list kept its
        // capacity, stale slots and change counter, and shared objects stayed shared.
        SaveAssert.SameBytes(legacy, SaveStream.ToBytes(rebuilt));
    }

    [Fact]
    public void Objects_held_in_several_places_are_rebuilt_once()
    {
        var save = (SaveData)SaveStream.Read(new MemoryStream(SaveStream.ToBytes(SaveSamples.SharedValues())));
        var set = (SerializableTableAll)SaveStream.Read(new MemoryStream(SaveStream.ToBytes(SaveSamples.SharedRows())));

        Assert.Same(save.skilllist, save.data);
        // Assert.Same compares references, so two separate strings with equal text would fail.
        Assert.Same(save.version, save.userid);
        // TableSet(2, 3) gives the second table rows 0 to 2, so the shared row appended to it sits
        // at index 3.
        Assert.Same(set.tablelist[0].nodelist[1], set.tablelist[1].nodelist[3]);
        Assert.Same(set.tablelist[0].nodelist, set.tablelist[3].nodelist);
        Assert.Null(set.tablelist[2]);
        Assert.Null(set.tablelist[3].key);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_not_read()
    {
        SaveData save = SaveSamples.Full();
        byte[] stream = SaveStream.ToBytes(save);
        var source = new MemoryStream([.. stream, .. "old tail of a longer save"u8]);

        SaveAssert.EqualRecords(save, SaveStream.Read(source));
        // The source is longer than the stream, so a reader that consumed the buffer to its end
        // would leave a larger position.
        Assert.Equal(stream.Length, source.Position);
    }

    [Fact]
    public void Writing_anything_but_a_save_record_is_refused()
    {
        // The derived list fits a member declared as List<string>, so the writer has to look at
        // the runtime type to refuse it.
        var derivedList = new SaveData { skilllist = new DerivedList() };
        var foreignRow = new SerializableTable();
        foreignRow.nodelist.Add(new DerivedNode());

        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => SaveStream.ToBytes(new List<int>()));
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => SaveStream.ToBytes(new DerivedSave()));
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => SaveStream.ToBytes(derivedList));
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => SaveStream.ToBytes(foreignRow));
        // A save that failed half-way leaves nothing behind in the writer that the next save sees.
        SaveData full = SaveSamples.Full();
        SaveAssert.SameBytes(LegacyFormatter.Serialize(full), SaveStream.ToBytes(full));
    }

    /// <summary>
    /// Adds nothing to its base, so the exact type alone sets it apart from an accepted record.
    /// </summary>
    private sealed class DerivedSave : SaveData;

    private sealed class DerivedList : List<string>;

    private sealed class DerivedNode : SerializableTableNode;
}
