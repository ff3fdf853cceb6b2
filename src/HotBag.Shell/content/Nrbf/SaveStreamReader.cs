using System.Formats.Nrbf;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// Rebuilds a save record from a decoded binary object stream. It never creates a type that the
/// stream names: it checks each class record against the four record classes and their lists and
/// builds those itself, and rejects anything else. Objects referred to twice are built once.
/// The record classes nest in one direction only (table set, tables, rows, lists, arrays), so a
/// stream that refers back to an enclosing object puts it where another class belongs and is
/// rejected by the class check.
/// <para>
/// Memory: at its peak a read holds no more than <see cref="PeakBytesPerInputByte"/> bytes for
/// each byte of the stream plus <see cref="PeakFixedBytes"/>, whatever the stream declares (the
/// input's own buffer and the runtime's included; the densest streams measured, objects nested
/// inline and one-byte nulls, take about 23 and 18 bytes per byte). The decoder builds one
/// small record per record of the stream, and every element array is held to what the input
/// can back: a run of nulls takes five bytes for any number of slots, so all arrays together
/// may hold as many slots as the input has bytes, and <see cref="ExtraSlots"/> more (the
/// capacity a list keeps after it was emptied; 16 bytes a slot at most); a stream that declares
/// more is refused before anything is allocated for it. The decoder reads a text in pieces, so
/// a declared length costs nothing until its bytes are there. Nothing recurses deeper than the
/// record classes nest, and the decoder does not recurse at all, so no stream can exhaust the
/// stack.
/// </para>
/// </summary>
internal sealed class SaveStreamReader
{
    /// <summary>Above this many objects the table of built objects is dropped after a read rather than kept.</summary>
    private const int KeptObjectLimit = 250_000;

    /// <summary>Element slots that the stream may declare beyond its own length, all arrays together.</summary>
    public const int ExtraSlots = 1 << 20;

    /// <summary>The memory bound of a read: this many bytes per byte of the stream ...</summary>
    public const int PeakBytesPerInputByte = 32;

    /// <summary>... plus this much.</summary>
    public const int PeakFixedBytes = 32 << 20;

    [ThreadStatic]
    private static SaveStreamReader? t_kept;

    private readonly Dictionary<SerializationRecordId, object> _built = new();

    /// <summary>Per layout, the member name set of the last class description found to match it.</summary>
    private readonly object?[] _checkedDescriptions = new object?[SaveLayouts.Count];

    /// <summary>Element slots that the arrays not yet built may still take.</summary>
    private long _slotsLeft;

    /// <summary>Decodes one stream and rebuilds its root; stops at the end record.</summary>
    /// <exception cref="InvalidDataException">The stream is malformed, truncated, holds other classes or declares more than it can hold.</exception>
    public static object Read(Stream stream)
    {
        long inputLength = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : 0;
        SerializationRecord root = NrbfDecoder.Decode(stream, leaveOpen: true);
        if (root is not ClassRecord record)
        {
            throw Reject($"its root is a {root.RecordType} record, not a save record");
        }
        SaveStreamReader reader = t_kept ?? new SaveStreamReader();
        t_kept = null;
        reader._slotsLeft = inputLength + ExtraSlots;
        try
        {
            return reader.ReadRoot(record);
        }
        finally
        {
            if (reader._built.Count <= KeptObjectLimit)
            {
                reader._built.Clear();
                Array.Clear(reader._checkedDescriptions);
                t_kept = reader;
            }
        }
    }

    private object ReadRoot(ClassRecord record)
    {
        string name = LibraryNames.WithoutVersions(record.TypeName);
        if (name == SaveLayouts.Save.VersionlessName)
        {
            return ReadSave(record);
        }
        if (name == SaveLayouts.TableSet.VersionlessName)
        {
            return ReadTableSet(record);
        }
        if (name == SaveLayouts.Table.VersionlessName)
        {
            return ReadTable(record)!;
        }
        if (name == SaveLayouts.Node.VersionlessName)
        {
            return ReadNode(record)!;
        }
        throw Reject($"its root is of the class {record.TypeName.AssemblyQualifiedName}");
    }

    private SaveData ReadSave(ClassRecord record)
    {
        Expect(record, SaveLayouts.Save);
        var members = new MemberCursor(record, SaveLayouts.Save);
        var save = new SaveData
        {
            version = members.String(),
            userid = members.String(),
            RandomStr = members.String(),
            mapid = members.Int32(),
            playerid = members.Int32(),
            gametime = members.Int32(),
            killCount = members.Int32(),
            killBoss = members.Int32(),
            addGold = members.Int32(),
            addEquipList = IntList(members.Class())!,
            mpid = members.Int32(),
            hp = members.Int32(),
            lv = members.Int32(),
            exp = members.Single(),
            deadcount = members.Int32(),
            equipproperty = members.String(),
            skilllist = StringList(members.Class())!,
            data = StringList(members.Class())!,
        };
        return Remember(record, save);
    }

    private SerializableTableAll ReadTableSet(ClassRecord record)
    {
        Expect(record, SaveLayouts.TableSet);
        var members = new MemberCursor(record, SaveLayouts.TableSet);
        var tableSet = new SerializableTableAll
        {
            tablelist = List(members.Class(), SaveLayouts.TableList, static (reader, items) => reader.Records(items, reader.ReadTable))!,
        };
        return Remember(record, tableSet);
    }

    private SerializableTable? ReadTable(ClassRecord? record)
    {
        if (record is null)
        {
            return null;
        }
        if (Recall(record, SaveLayouts.Table, out SerializableTable? known))
        {
            return known;
        }
        Expect(record, SaveLayouts.Table);
        var members = new MemberCursor(record, SaveLayouts.Table);
        var table = new SerializableTable
        {
            key = members.String(),
            nodelist = List(members.Class(), SaveLayouts.NodeList, static (reader, items) => reader.Records(items, reader.ReadNode))!,
        };
        return Remember(record, table);
    }

    private SerializableTableNode? ReadNode(ClassRecord? record)
    {
        if (record is null)
        {
            return null;
        }
        if (Recall(record, SaveLayouts.Node, out SerializableTableNode? known))
        {
            return known;
        }
        Expect(record, SaveLayouts.Node);
        var members = new MemberCursor(record, SaveLayouts.Node);
        var node = new SerializableTableNode
        {
            intList = IntList(members.Class())!,
            floatList = List(members.Class(), SaveLayouts.FloatList, static (reader, items) => reader.Primitives<float>(items))!,
            stringList = StringList(members.Class())!,
        };
        return Remember(record, node);
    }

    private List<int>? IntList(ClassRecord? record) =>
        List(record, SaveLayouts.IntList, static (reader, items) => reader.Primitives<int>(items));

    private List<string>? StringList(ClassRecord? record) =>
        List(record, SaveLayouts.StringList, static (reader, items) => reader.Strings(items));

    /// <summary>
    /// A list as the stream holds it: the element array (its length is the capacity), the count
    /// and the change counter, all three restored so that saving it again writes the same bytes.
    /// The element array becomes the list's own storage; two lists the stream gives one array
    /// share it, as they did when saved. Its slots are counted against the budget before it is built.
    /// </summary>
    private List<T>? List<T>(ClassRecord? record, ClassLayout layout, Func<SaveStreamReader, ArrayRecord, T?[]> readItems)
    {
        if (record is null)
        {
            return null;
        }
        if (Recall(record, layout, out List<T>? known))
        {
            return known;
        }
        Expect(record, layout);
        var members = new MemberCursor(record, layout);
        ArrayRecord itemsRecord = members.Array() ?? throw Reject("a list has no element array");
        T?[] items = readItems(this, itemsRecord);
        int size = members.Int32();
        int version = members.Int32();
        if ((uint)size > (uint)items.Length)
        {
            throw Reject($"a list counts {size} elements in an array of {items.Length}");
        }
        var list = new List<T>();
        // A list of capacity 0 keeps the shared empty array it starts with, as a new list does.
        if (items.Length > 0)
        {
            ListInternals<T>.Items(list) = items!;
        }
        ListInternals<T>.Size(list) = size;
        ListInternals<T>.Version(list) = version;
        return Remember(record, list);
    }

    /// <summary>
    /// Refuses an array whose slots, with those of the arrays built before it, exceed what the
    /// input can back. An array of numbers or text that several lists share (the decoder builds
    /// it once) counts once for each: only a crafted stream shares one.
    /// </summary>
    private void ClaimSlots(int slots)
    {
        if (slots > _slotsLeft)
        {
            throw Reject($"an array declares {slots} elements, more than the stream can hold");
        }
        _slotsLeft -= slots;
    }

    private T[] Primitives<T>(ArrayRecord record) where T : unmanaged
    {
        if (record is not SZArrayRecord<T> array)
        {
            throw Reject($"a list of {typeof(T).Name} holds an array of another kind");
        }
        ClaimSlots(array.Length);
        return array.GetArray()!;
    }

    private string?[] Strings(ArrayRecord record)
    {
        if (record is not SZArrayRecord<string> array)
        {
            throw Reject("a list of text holds an array of another kind");
        }
        ClaimSlots(array.Length);
        return array.GetArray(allowNulls: true);
    }

    /// <summary>The records of a class array; built once per array record, so a shared array stays shared.</summary>
    private T?[] Records<T>(ArrayRecord record, Func<ClassRecord?, T?> build) where T : class
    {
        if (record is not SZArrayRecord<SerializationRecord> array)
        {
            throw Reject($"a list of {typeof(T).Name} holds an array of another kind");
        }
        if (_built.TryGetValue(record.Id, out object? built))
        {
            return built as T?[] ?? throw Reject($"one array is used both as {built.GetType().Name} and as {typeof(T).Name}[]");
        }
        ClaimSlots(array.Length);
        SerializationRecord?[] elements = array.GetArray(allowNulls: true);
        var items = new T?[elements.Length];
        for (int i = 0; i < elements.Length; i++)
        {
            items[i] = elements[i] switch
            {
                null => null,
                ClassRecord element => build(element),
                SerializationRecord other => throw Reject($"a list of {typeof(T).Name} holds a {other.RecordType} record"),
            };
        }
        _built[record.Id] = items;
        return items;
    }

    private bool Recall<T>(ClassRecord record, ClassLayout layout, out T? known) where T : class
    {
        if (_built.TryGetValue(record.Id, out object? built))
        {
            known = built as T ?? throw Reject($"one object is used both as {built.GetType().Name} and as {layout.ClassName}");
            return true;
        }
        known = null;
        return false;
    }

    /// <summary>
    /// Checks the class name and member names of a class record. Records of one class share their
    /// description, so a description already checked (known by its member name set) is not checked again.
    /// </summary>
    private void Expect(ClassRecord record, ClassLayout layout)
    {
        IEnumerable<string> description = record.MemberNames;
        if (ReferenceEquals(_checkedDescriptions[layout.Index], description))
        {
            return;
        }
        if (LibraryNames.WithoutVersions(record.TypeName) != layout.VersionlessName)
        {
            throw Reject($"the class {record.TypeName.AssemblyQualifiedName} stands where {layout.ClassName} belongs");
        }
        if (description.Count() != layout.Members.Count)
        {
            throw Reject($"{layout.ClassName} has {description.Count()} members instead of {layout.Members.Count}");
        }
        if (layout.MemberNames.FirstOrDefault(name => !description.Contains(name)) is { } missing)
        {
            throw Reject($"{layout.ClassName} lacks its member {missing}");
        }
        _checkedDescriptions[layout.Index] = description;
    }

    private T Remember<T>(ClassRecord record, T value) where T : class
    {
        _built[record.Id] = value;
        return value;
    }

    private static InvalidDataException Reject(string reason) => new(reason);

    /// <summary>Reads a class record's members in the order of its layout, by name.</summary>
    private ref struct MemberCursor(ClassRecord record, ClassLayout layout)
    {
        private int _next;

        public string? String() => record.GetString(Next());

        public int Int32() => record.GetInt32(Next());

        public float Single() => record.GetSingle(Next());

        public ClassRecord? Class() => record.GetClassRecord(Next());

        public ArrayRecord? Array() => record.GetArrayRecord(Next());

        private string Next() => layout.MemberNames[_next++];
    }
}
