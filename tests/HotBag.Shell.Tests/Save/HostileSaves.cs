using System.Text;
using HotBag.Shell.Nrbf;

namespace HotBag.Shell.Tests.Save;

/// <summary>
/// Save files built to cost a reader far more than their size. Small ones that a naive reader
/// cannot survive: lists whose element arrays declare two billion slots (covered by one run of
/// nulls, so the stream stays valid), a text that declares 2 GiB, objects nested deeper than a
/// recursive reader's stack. And dense ones, of any size, that make the decoder and the rebuild
/// build the most per byte of input.
/// </summary>
internal static class HostileSaves
{
    /// <summary>Slots a hostile array declares: the largest array length the runtime allows.</summary>
    public const int HugeLength = 0x7FFFFFC7;

    /// <summary>A capacity no other number in the sample streams shares, so it can be found and replaced.</summary>
    private const int MarkedCapacity = 4099;

    public static readonly IReadOnlyDictionary<string, Func<byte[]>> All = new Dictionary<string, Func<byte[]>>
    {
        ["a save whose two text lists declare two billion slots"] = HugeSaveLists,
        ["a table set whose table list declares two billion slots"] = HugeTableList,
        ["a text that declares 2 GiB"] = HugeText,
        ["objects nested 100,000 deep"] = () => NestedObjects(100_000),
    };

    /// <summary>Dense streams of about <paramref name="bytes"/> bytes; true where the stream is a save that reads.</summary>
    public static IReadOnlyDictionary<string, (Func<byte[]> Build, bool Reads)> Dense(int bytes) => new Dictionary<string, (Func<byte[]>, bool)>
    {
        ["a text list of one-byte nulls"] = (() => NullRecords(bytes), true),
        ["a text list of references to one text"] = (() => TextReferences(bytes / 5), true),
        ["a table of empty rows"] = (() => EmptyRows(bytes / 90), true),
        ["a table list of as many empty slots as a stream may add"] = (EmptyTableListAtTheSlotLimit, true),
        ["objects nested inline"] = (() => NestedObjects(bytes / 9), false),
    };

    /// <summary>About 1.5 KB: a real progress record whose skill and data lists were given huge capacities.</summary>
    public static byte[] HugeSaveLists()
    {
        SaveData save = SaveSamples.Full();
        save.skilllist = new List<string>(MarkedCapacity) { "火球", "冰箭" };
        save.data = new List<string>(MarkedCapacity) { "best=1200" };
        return WithHugeCapacities(SaveStream.ToBytes(save), lists: 2, nullRuns: [MarkedCapacity - 2, MarkedCapacity - 1]);
    }

    public static byte[] HugeTableList()
    {
        SerializableTableAll tables = SaveSamples.TableSet(1, 2);
        tables.tablelist = new List<SerializableTable>(MarkedCapacity) { tables.tablelist[0] };
        return WithHugeCapacities(SaveStream.ToBytes(tables), lists: 1, nullRuns: [MarkedCapacity - 1]);
    }

    /// <summary>Raises each marked array length to <see cref="HugeLength"/> and its run of nulls to match.</summary>
    private static byte[] WithHugeCapacities(byte[] stream, int lists, int[] nullRuns)
    {
        Assert.Equal(lists, Replace(stream, MarkedCapacity, HugeLength));
        foreach (int run in nullRuns.Distinct())
        {
            Assert.Equal(nullRuns.Count(r => r == run), Replace(stream, run, HugeLength - (MarkedCapacity - run)));
        }
        return stream;
    }

    private static int Replace(byte[] stream, int from, int to)
    {
        byte[] pattern = BitConverter.GetBytes(from);
        int count = 0;
        for (int at = stream.AsSpan().IndexOf(pattern); at >= 0; at = stream.AsSpan().IndexOf(pattern))
        {
            BitConverter.TryWriteBytes(stream.AsSpan(at), to);
            count++;
        }
        return count;
    }

    /// <summary>A save whose data list holds <paramref name="count"/> nulls, each as a null record of one byte.</summary>
    private static byte[] NullRecords(int count)
    {
        var save = new SaveData { data = new List<string>(count + 1) { "x" } };
        byte[] stream = SaveStream.ToBytes(save);
        byte[] run = [14, .. BitConverter.GetBytes(count)];
        int at = stream.AsSpan().IndexOf(run);
        Assert.True(at > 0, "the writer gives the nulls as one run");
        return [.. stream[..at], .. Enumerable.Repeat((byte)10, count), .. stream[(at + run.Length)..]];
    }

    private static byte[] TextReferences(int count) =>
        SaveStream.ToBytes(new SaveData { data = Enumerable.Repeat("x", count).ToList() });

    private static byte[] EmptyRows(int count)
    {
        var table = new SerializableTable();
        for (int i = 0; i < count; i++)
        {
            table.nodelist.Add(new SerializableTableNode());
        }
        var tables = new SerializableTableAll();
        tables.tablelist.Add(table);
        return SaveStream.ToBytes(tables);
    }

    /// <summary>A few hundred bytes whose table list has the capacity the reader allows beyond the input.</summary>
    private static byte[] EmptyTableListAtTheSlotLimit() =>
        SaveStream.ToBytes(new SerializableTableAll { tablelist = new List<SerializableTable>(SaveStreamReader.ExtraSlots) });

    /// <summary>A save record whose version text declares 2 GiB and holds a hundred bytes.</summary>
    public static byte[] HugeText() => Stream(w =>
    {
        OneMemberClass(w, "SaveData", memberKind: 1);
        w.Write((byte)6);
        w.Write(3);
        w.Write7BitEncodedInt(int.MaxValue);
        w.Write(new byte[100]);
    });

    /// <summary>A class whose one member is an object of the same class, given inline, <paramref name="depth"/> times.</summary>
    public static byte[] NestedObjects(int depth) => Stream(w =>
    {
        OneMemberClass(w, "SerializableTable", memberKind: 4);
        for (int i = 0; i < depth; i++)
        {
            w.Write((byte)1); // an object of the class described by object 1
            w.Write(i + 3);
            w.Write(1);
        }
        w.Write((byte)10);
    });

    /// <summary>The root, object 1: a class of the record library with one member "m" of the given kind.</summary>
    private static void OneMemberClass(BinaryWriter w, string className, byte memberKind)
    {
        w.Write((byte)5);
        w.Write(1);
        w.Write(className);
        w.Write(1);
        w.Write("m");
        w.Write(memberKind);
        if (memberKind == 4)
        {
            w.Write(className);
            w.Write(2);
        }
        w.Write(2);
    }

    private static byte[] Stream(Action<BinaryWriter> root)
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((byte)0);
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);
            w.Write((byte)12);
            w.Write(2);
            w.Write("HotBag.Shell, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null");
            root(w);
            w.Write((byte)11);
        }
        return bytes.ToArray();
    }
}
