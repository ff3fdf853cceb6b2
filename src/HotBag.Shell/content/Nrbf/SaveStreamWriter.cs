using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Serialization;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// Walks a save record and its lists and writes them as one binary object stream, in the order
/// and with the object ids that the format's own binary writer gives the same objects: objects
/// are numbered as they are first met, strings are written where they are met, lists, arrays and
/// records are written after the object that refers to them, in the order they were referred to.
/// A thread keeps its writer between saves: growing the id table anew for every save of a large
/// table set cost more than encoding it.
/// </summary>
internal sealed class SaveStreamWriter
{
    /// <summary>Above this many objects the tables are dropped after the save rather than kept.</summary>
    private const int KeptObjectLimit = 250_000;

    [ThreadStatic]
    private static SaveStreamWriter? t_kept;

    private NrbfRecordWriter _out = null!;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Value, int Id, ObjectKind Kind)> _pending = new();
    private readonly int[] _firstOfLayout = new int[SaveLayouts.Count];
    private int _nextId = SaveLayouts.RootId;
    private object? _lastMet;
    private int _lastMetId;
    private int _nullRun;

    public static void Write(object root, NrbfRecordWriter output)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!IsRecord(root))
        {
            throw new SerializationException(
                $"Only save records can be saved ({nameof(SaveData)}, {nameof(SerializableTableAll)}, " +
                $"{nameof(SerializableTable)}, {nameof(SerializableTableNode)}); got {root.GetType().FullName}.");
        }
        SaveStreamWriter writer = t_kept ?? new SaveStreamWriter();
        t_kept = null;
        try
        {
            writer._out = output;
            writer.WriteStream(root);
        }
        finally
        {
            if (writer._ids.Count <= KeptObjectLimit)
            {
                writer.Reset();
                t_kept = writer;
            }
        }
    }

    private void Reset()
    {
        _out = null!;
        _ids.Clear();
        _pending.Clear();
        Array.Clear(_firstOfLayout);
        _nextId = SaveLayouts.RootId;
        _lastMet = null;
        _lastMetId = 0;
        _nullRun = 0;
    }

    private static bool IsRecord(object value)
    {
        Type type = value.GetType();
        return type == typeof(SaveData) || type == typeof(SerializableTableAll)
            || type == typeof(SerializableTable) || type == typeof(SerializableTableNode);
    }

    private void WriteStream(object root)
    {
        int rootId = Identify(root, out _);
        _out.Header(rootId);
        // The library takes the next id, as the format's writer numbers it with the objects.
        int libraryId = _nextId++;
        _lastMet = null;
        _out.Library(libraryId, SaveLayouts.RecordLibrary);
        _pending.Enqueue((root, rootId, KindOfRoot(root)));
        while (_pending.TryDequeue(out (object Value, int Id, ObjectKind Kind) next))
        {
            WriteObject(next.Value, next.Id, next.Kind);
        }
        _out.End();
    }

    /// <summary>
    /// Writes a queued object by the kind it was queued with: its exact type was checked then, so
    /// no type tests are repeated here.
    /// </summary>
    private void WriteObject(object value, int id, ObjectKind kind)
    {
        switch (kind)
        {
            case ObjectKind.Save: WriteSaveData(Unsafe.As<SaveData>(value), id); break;
            case ObjectKind.TableSet: WriteTableSet(Unsafe.As<SerializableTableAll>(value), id); break;
            case ObjectKind.Table: WriteTable(Unsafe.As<SerializableTable>(value), id); break;
            case ObjectKind.Node: WriteNode(Unsafe.As<SerializableTableNode>(value), id); break;
            case ObjectKind.IntList: WriteList(Unsafe.As<List<int>>(value), id, SaveLayouts.IntList); break;
            case ObjectKind.FloatList: WriteList(Unsafe.As<List<float>>(value), id, SaveLayouts.FloatList); break;
            case ObjectKind.StringList: WriteList(Unsafe.As<List<string>>(value), id, SaveLayouts.StringList); break;
            case ObjectKind.TableList: WriteList(Unsafe.As<List<SerializableTable>>(value), id, SaveLayouts.TableList); break;
            case ObjectKind.NodeList: WriteList(Unsafe.As<List<SerializableTableNode>>(value), id, SaveLayouts.NodeList); break;
            case ObjectKind.IntArray: _out.PrimitiveArray(id, Unsafe.As<int[]>(value), NrbfCodes.PrimitiveInt32); break;
            case ObjectKind.FloatArray: _out.PrimitiveArray(id, Unsafe.As<float[]>(value), NrbfCodes.PrimitiveSingle); break;
            case ObjectKind.StringArray: WriteStringArray(Unsafe.As<string?[]>(value), id); break;
            case ObjectKind.TableArray: WriteRecordArray(Unsafe.As<SerializableTable?[]>(value), id, SaveLayouts.TableArrayElement); break;
            case ObjectKind.NodeArray: WriteRecordArray(Unsafe.As<SerializableTableNode?[]>(value), id, SaveLayouts.NodeArrayElement); break;
            default: throw new InvalidOperationException($"No layout for {value.GetType()}.");
        }
    }

    private static ObjectKind KindOfRoot(object root) => root switch
    {
        SaveData => ObjectKind.Save,
        SerializableTableAll => ObjectKind.TableSet,
        SerializableTable => ObjectKind.Table,
        _ => ObjectKind.Node,
    };

    private void WriteSaveData(SaveData save, int id)
    {
        BeginClass(SaveLayouts.Save, id);
        StringMember(save.version);
        StringMember(save.userid);
        StringMember(save.RandomStr);
        _out.Int32(save.mapid);
        _out.Int32(save.playerid);
        _out.Int32(save.gametime);
        _out.Int32(save.killCount);
        _out.Int32(save.killBoss);
        _out.Int32(save.addGold);
        ReferenceMember(save.addEquipList);
        _out.Int32(save.mpid);
        _out.Int32(save.hp);
        _out.Int32(save.lv);
        _out.Single(save.exp);
        _out.Int32(save.deadcount);
        StringMember(save.equipproperty);
        ReferenceMember(save.skilllist);
        ReferenceMember(save.data);
    }

    private void WriteTableSet(SerializableTableAll tableSet, int id)
    {
        BeginClass(SaveLayouts.TableSet, id);
        ReferenceMember(tableSet.tablelist);
    }

    private void WriteTable(SerializableTable table, int id)
    {
        BeginClass(SaveLayouts.Table, id);
        StringMember(table.key);
        ReferenceMember(table.nodelist);
    }

    private void WriteNode(SerializableTableNode node, int id)
    {
        BeginClass(SaveLayouts.Node, id);
        ReferenceMember(node.intList);
        ReferenceMember(node.floatList);
        ReferenceMember(node.stringList);
    }

    private void WriteList<T>(List<T> list, int id, ClassLayout layout)
    {
        BeginClass(layout, id);
        ReferenceMember(ListInternals<T>.Items(list));
        _out.Int32(list.Count);
        _out.Int32(ListInternals<T>.Version(list));
    }

    private void WriteStringArray(string?[] items, int id)
    {
        _out.StringArray(id, items.Length);
        foreach (string? item in items)
        {
            if (item is null)
            {
                _nullRun++;
                continue;
            }
            FlushNulls();
            StringMember(item);
        }
        FlushNulls();
    }

    private void WriteRecordArray<T>(T?[] items, int id, byte[] elementTypeInfo) where T : class
    {
        _out.ClassArray(id, items.Length, elementTypeInfo);
        foreach (T? item in items)
        {
            if (item is null)
            {
                _nullRun++;
                continue;
            }
            FlushNulls();
            ReferenceMember(item);
        }
        FlushNulls();
    }

    /// <summary>The first object of a class carries the description; later ones point to it.</summary>
    private void BeginClass(ClassLayout layout, int id)
    {
        int describedBy = _firstOfLayout[layout.Index];
        if (describedBy != 0)
        {
            _out.ClassWithId(id, describedBy);
            return;
        }
        _firstOfLayout[layout.Index] = id;
        _out.ClassDescription(layout, id);
    }

    private void StringMember(string? value)
    {
        if (value is null)
        {
            _out.Nulls(1);
            return;
        }
        int id = Identify(value, out bool isNew);
        if (isNew)
        {
            _out.ObjectString(id, value);
        }
        else
        {
            _out.Reference(id);
        }
    }

    /// <summary>A list, array or record member: a reference now, the object itself later.</summary>
    private void ReferenceMember<T>(T? value) where T : class
    {
        if (value is null)
        {
            _out.Nulls(1);
            return;
        }
        if (value.GetType() != typeof(T))
        {
            throw new SerializationException(
                $"A save record holds a {value.GetType().FullName} where a {typeof(T).FullName} belongs.");
        }
        int id = Identify(value, out bool isNew);
        if (isNew)
        {
            _pending.Enqueue((value, id, KindOf<T>.Value));
        }
        _out.Reference(id);
    }

    private void FlushNulls()
    {
        if (_nullRun > 0)
        {
            _out.Nulls(_nullRun);
            _nullRun = 0;
        }
    }

    /// <summary>
    /// Numbers objects the way the format's writer does: every look-up takes the next number,
    /// even for an object already numbered, except a repeat of the object looked up just before.
    /// </summary>
    private int Identify(object value, out bool isNew)
    {
        if (ReferenceEquals(value, _lastMet))
        {
            isNew = false;
            return _lastMetId;
        }
        int candidate = _nextId++;
        ref int id = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, value, out bool known);
        if (!known)
        {
            id = candidate;
        }
        isNew = !known;
        _lastMet = value;
        _lastMetId = id;
        return id;
    }

    private enum ObjectKind : byte
    {
        None,
        Save,
        TableSet,
        Table,
        Node,
        IntList,
        FloatList,
        StringList,
        TableList,
        NodeList,
        IntArray,
        FloatArray,
        StringArray,
        TableArray,
        NodeArray,
    }

    /// <summary>The kind of a member's declared type; read once per type, a constant after that.</summary>
    private static class KindOf<T>
    {
        public static readonly ObjectKind Value =
            typeof(T) == typeof(SerializableTable) ? ObjectKind.Table
            : typeof(T) == typeof(SerializableTableNode) ? ObjectKind.Node
            : typeof(T) == typeof(List<int>) ? ObjectKind.IntList
            : typeof(T) == typeof(List<float>) ? ObjectKind.FloatList
            : typeof(T) == typeof(List<string>) ? ObjectKind.StringList
            : typeof(T) == typeof(List<SerializableTable>) ? ObjectKind.TableList
            : typeof(T) == typeof(List<SerializableTableNode>) ? ObjectKind.NodeList
            : typeof(T) == typeof(int[]) ? ObjectKind.IntArray
            : typeof(T) == typeof(float[]) ? ObjectKind.FloatArray
            : typeof(T) == typeof(string[]) ? ObjectKind.StringArray
            : typeof(T) == typeof(SerializableTable[]) ? ObjectKind.TableArray
            : typeof(T) == typeof(SerializableTableNode[]) ? ObjectKind.NodeArray
            : ObjectKind.None;
    }
}
