using System.Reflection;

namespace HotBag.Shell.Tests.Save;

/// <summary>Save records that exercise every part of the stream layout.</summary>
internal static class SaveSamples
{
    public static SaveData Empty() => new();

    /// <summary>Every member set; lists whose capacity exceeds their count and whose change counters moved.</summary>
    public static SaveData Full()
    {
        var save = new SaveData
        {
            version = "1.4.2",
            userid = "player-0042",
            RandomStr = "種子 🎲 q8Zk",
            mapid = 7,
            playerid = -3,
            gametime = int.MaxValue,
            killCount = 1234,
            killBoss = 5,
            addGold = int.MinValue,
            mpid = 11,
            hp = 250,
            lv = 31,
            exp = 1234.5f,
            deadcount = 2,
            equipproperty = "{\"atk\":12,\"def\":3}",
        };
        save.addEquipList.AddRange([101, 102, 103, 104, 105]);
        // Removing leaves the old value in the array slot past the count.
        save.addEquipList.RemoveAt(4);
        save.skilllist.Add("火球");
        save.skilllist.Add("冰箭");
        save.skilllist.Add("雷擊");
        save.data = new List<string>(16) { "a", "bb", "ccc" };
        save.data.Clear();
        save.data.Add(new string('x', 300));
        return save;
    }

    /// <summary>One string and one list held in several places, null strings among list elements.</summary>
    public static SaveData SharedValues()
    {
        string shared = string.Concat("sha", "red");
        var skills = new List<string> { shared, shared, "other", shared, null!, null! };
        var save = new SaveData
        {
            version = shared,
            userid = shared,
            RandomStr = "between",
            equipproperty = shared,
            skilllist = skills,
            data = skills,
            exp = float.NaN,
        };
        save.addEquipList = new List<int>(3) { 1 };
        return save;
    }

    /// <summary>Lists with no members left, no lists at all, and a run of more than 255 empty slots.</summary>
    public static SaveData Gaps()
    {
        var save = new SaveData { exp = -0f, equipproperty = "" };
        save.addEquipList = null!;
        save.skilllist = new List<string>(300) { "only" };
        save.data = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            save.data.Add(i % 3 == 0 ? null! : "n" + i);
        }
        return save;
    }

    public static SerializableTableAll EmptyTableSet() => new();

    /// <summary>Several tables of several rows: later tables and rows refer to the first description.</summary>
    public static SerializableTableAll TableSet(int tables, int rowsPerTable)
    {
        var set = new SerializableTableAll();
        for (int t = 0; t < tables; t++)
        {
            var table = new SerializableTable { key = "table" + t };
            for (int r = 0; r < rowsPerTable; r++)
            {
                table.nodelist.Add(Row(t * rowsPerTable + r));
            }
            set.tablelist.Add(table);
        }
        return set;
    }

    /// <summary>A row referred to from two tables, a missing table, a table without key, shared cell texts.</summary>
    public static SerializableTableAll SharedRows()
    {
        var set = TableSet(2, 3);
        SerializableTableNode shared = set.tablelist[0].nodelist[1];
        set.tablelist[1].nodelist.Add(shared);
        set.tablelist.Add(null!);
        set.tablelist.Add(new SerializableTable { key = null, nodelist = set.tablelist[0].nodelist });
        string cell = set.tablelist[0].key!;
        set.tablelist[1].nodelist[0].stringList.Add(cell);
        set.tablelist[1].nodelist[0].stringList.Add(cell);
        return set;
    }

    /// <summary>
    /// Distinct lists that hold one element array between them (cells, texts and rows), as
    /// a list's storage handed to another list leaves them: the stream writes the array once.
    /// </summary>
    public static SerializableTableAll SharedElementArrays()
    {
        var set = TableSet(2, 2);
        SerializableTableNode first = set.tablelist[0].nodelist[0];
        SerializableTableNode second = set.tablelist[0].nodelist[1];
        ShareStorage(first.intList, second.intList);
        ShareStorage(first.stringList, second.stringList);
        ShareStorage(set.tablelist[0].nodelist, set.tablelist[1].nodelist);
        return set;
    }

    private static void ShareStorage<T>(List<T> owner, List<T> borrower)
    {
        FieldInfo items = typeof(List<T>).GetField("_items", BindingFlags.NonPublic | BindingFlags.Instance)!;
        items.SetValue(borrower, items.GetValue(owner));
    }

    public static SerializableTableNode Row(int seed)
    {
        var row = new SerializableTableNode();
        row.intList.AddRange([seed, seed * 7, -seed]);
        row.floatList.AddRange([seed * 0.5f, seed / 3f]);
        row.stringList.Add("row" + seed);
        row.stringList.Add(seed % 2 == 0 ? "even" : "odd");
        return row;
    }

    /// <summary>Every case checked against the legacy serializer, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Func<object>> All = new Dictionary<string, Func<object>>
    {
        ["empty record"] = Empty,
        ["full record"] = Full,
        ["shared values"] = SharedValues,
        ["gaps and nulls"] = Gaps,
        ["empty table set"] = EmptyTableSet,
        ["table set"] = () => TableSet(3, 4),
        ["shared rows"] = SharedRows,
        ["shared element arrays"] = SharedElementArrays,
        ["large table set"] = () => TableSet(10, 1000),
        ["table as root"] = () => TableSet(1, 2).tablelist[0],
        ["row as root"] = () => Row(9),
        ["empty row as root"] = () => new SerializableTableNode(),
    };
}
