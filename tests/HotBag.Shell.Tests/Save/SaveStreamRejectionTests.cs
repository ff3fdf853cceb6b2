using System.Runtime.Serialization;
using System.Text;
using HotBag.Shell.Nrbf;

namespace HotBag.Shell.Tests.Save;

/// <summary>The reader builds only save records; every other stream raises the store's error.</summary>
public class SaveStreamRejectionTests
{
    public static TheoryData<string> Cases => new(Streams.Keys);

    private static readonly IReadOnlyDictionary<string, Func<byte[]>> Streams = new Dictionary<string, Func<byte[]>>
    {
        ["a foreign class at the root"] = () => LegacyFormatter.Serialize(new ForeignRecord { name = "x" }),
        ["a list at the root"] = () => LegacyFormatter.Serialize(new List<int> { 1 }),
        ["a text at the root"] = () => LegacyFormatter.Serialize("SaveData"),
        ["a record of another library"] = () => Replace(Table(), "HotBag.Shell", "HotBag.Shelx"),
        ["another class inside a table"] = () => Replace(Table(), "SerializableTableNode,", "SerializableTableNodX,"),
        ["a list of another element type"] = () => Replace(Table(), "System.Int32,", "System.Int64,"),
        ["a table whose rows are the table itself"] = TableReferringToItself,
        ["a list counting more than its array"] = ListCountingTooMany,
        ["a stream cut before its end record"] = () => Table()[..^1],
        ["a stream cut in its header"] = () => Table()[..9],
        ["no stream at all"] = () => "not a save"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stream_raises_the_stores_error(string stream)
    {
        byte[] bytes = Streams[stream]();

        var error = Assert.Throws<SerializationException>(() => SaveStream.Read(new MemoryStream(bytes)));
        Assert.StartsWith("Not a readable save: ", error.Message);
        // A read that failed half-way leaves nothing behind that the next read sees.
        SerializableTableAll tables = SaveSamples.SharedRows();
        SaveAssert.EqualRecords(tables, SaveStream.Read(new MemoryStream(SaveStream.ToBytes(tables))));
    }

    [Fact]
    public void A_record_that_lacks_a_member_is_refused_by_the_reader_naming_it()
    {
        // The right number of members, one of them under another name (found by fuzzing: the
        // lookup's own KeyNotFoundException came out inside the store's error).
        byte[] bytes = Replace(Table(), "<key>k__BackingField", "<kex>k__BackingField");

        var error = Assert.Throws<SerializationException>(() => SaveStream.Read(new MemoryStream(bytes)));
        Assert.IsType<InvalidDataException>(error.InnerException);
        Assert.Contains("<key>k__BackingField", error.Message);
    }

    private static byte[] Table() => SaveStream.ToBytes(SaveSamples.TableSet(1, 2).tablelist[0]);

    /// <summary>The table's reference to its row list is bent back to the table (object 1).</summary>
    private static byte[] TableReferringToItself()
    {
        byte[] bytes = Table();
        int key = IndexOf(bytes, Encoding.UTF8.GetBytes("table0"));
        int reference = key + "table0".Length;
        Assert.Equal(9, bytes[reference]);
        BitConverter.TryWriteBytes(bytes.AsSpan(reference + 1), 1);
        return bytes;
    }

    /// <summary>The first list's count (just after its array reference) is raised past its capacity.</summary>
    private static byte[] ListCountingTooMany()
    {
        var row = new SerializableTableNode();
        row.intList.AddRange([1, 2, 3, 4]);
        byte[] bytes = SaveStream.ToBytes(row);
        int itemsInfo = IndexOf(bytes, Encoding.UTF8.GetBytes("_version")) + "_version".Length;
        // Member kinds (3), type info of _items (1), _size and _version (1 each), then the record's values.
        int size = itemsInfo + 3 + 3 + 5;
        Assert.Equal(4, BitConverter.ToInt32(bytes, size));
        BitConverter.TryWriteBytes(bytes.AsSpan(size), 5);
        return bytes;
    }

    /// <summary>Every occurrence, so that descriptions and the records they describe agree.</summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        byte[] fromBytes = Encoding.UTF8.GetBytes(from);
        for (int at = IndexOf(bytes, fromBytes); at >= 0; at = bytes.AsSpan().IndexOf(fromBytes))
        {
            Encoding.UTF8.GetBytes(to).CopyTo(bytes, at);
        }
        return bytes;
    }

    private static int IndexOf(byte[] bytes, byte[] part)
    {
        int at = bytes.AsSpan().IndexOf(part);
        Assert.True(at >= 0, "the stream lacks " + Encoding.UTF8.GetString(part));
        return at;
    }

    [Serializable]
    private sealed class ForeignRecord
    {
        public string? name;
    }
}
