namespace HotBag.Shell.Nrbf;

/// <summary>
/// The names and class descriptions of the save format: the four record classes, the lists they
/// hold and the arrays behind those lists. Writer and reader both take their names from here.
/// </summary>
internal static class SaveLayouts
{
    /// <summary>The stream's root is object 1 and the record library, named next, is object 2.</summary>
    public const int RootId = 1;
    public const int LibraryId = 2;

    /// <summary>The base library as the stream names it.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// The library of the record classes, as every stream names it. Fixed, not the shell
    /// assembly's name: a save must not depend on the build that wrote it, and this is the name
    /// all streams written so far carry. The reader accepts any version of it.
    /// </summary>
    public const string RecordLibrary = "HotBag.Shell, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";

    public static readonly ClassLayout IntList = ListLayout(0, "System.Int32, " + CoreLibrary,
        MemberLayout.PrimitiveArray(ListItems, NrbfCodes.PrimitiveInt32));

    public static readonly ClassLayout FloatList = ListLayout(1, "System.Single, " + CoreLibrary,
        MemberLayout.PrimitiveArray(ListItems, NrbfCodes.PrimitiveSingle));

    public static readonly ClassLayout StringList = ListLayout(2, "System.String, " + CoreLibrary,
        MemberLayout.StringArray(ListItems));

    public static readonly ClassLayout TableList = ListLayout(3, RecordElement(nameof(SerializableTable)),
        MemberLayout.Class(ListItems, nameof(SerializableTable) + "[]"));

    public static readonly ClassLayout NodeList = ListLayout(4, RecordElement(nameof(SerializableTableNode)),
        MemberLayout.Class(ListItems, nameof(SerializableTableNode) + "[]"));

    public static readonly ClassLayout Save = new(5, nameof(SaveData), LibraryId,
        MemberLayout.String(Field(nameof(SaveData.version))),
        MemberLayout.String(Field(nameof(SaveData.userid))),
        MemberLayout.String(Field(nameof(SaveData.RandomStr))),
        MemberLayout.Int32(Field(nameof(SaveData.mapid))),
        MemberLayout.Int32(Field(nameof(SaveData.playerid))),
        MemberLayout.Int32(Field(nameof(SaveData.gametime))),
        MemberLayout.Int32(Field(nameof(SaveData.killCount))),
        MemberLayout.Int32(Field(nameof(SaveData.killBoss))),
        MemberLayout.Int32(Field(nameof(SaveData.addGold))),
        MemberLayout.SystemClass(Field(nameof(SaveData.addEquipList)), IntList.ClassName),
        MemberLayout.Int32(Field(nameof(SaveData.mpid))),
        MemberLayout.Int32(Field(nameof(SaveData.hp))),
        MemberLayout.Int32(Field(nameof(SaveData.lv))),
        MemberLayout.Single(Field(nameof(SaveData.exp))),
        MemberLayout.Int32(Field(nameof(SaveData.deadcount))),
        MemberLayout.String(Field(nameof(SaveData.equipproperty))),
        MemberLayout.SystemClass(Field(nameof(SaveData.skilllist)), StringList.ClassName),
        MemberLayout.SystemClass(Field(nameof(SaveData.data)), StringList.ClassName));

    public static readonly ClassLayout TableSet = new(6, nameof(SerializableTableAll), LibraryId,
        MemberLayout.SystemClass(Field(nameof(SerializableTableAll.tablelist)), TableList.ClassName));

    public static readonly ClassLayout Table = new(7, nameof(SerializableTable), LibraryId,
        MemberLayout.String(Field(nameof(SerializableTable.key))),
        MemberLayout.SystemClass(Field(nameof(SerializableTable.nodelist)), NodeList.ClassName));

    public static readonly ClassLayout Node = new(8, nameof(SerializableTableNode), LibraryId,
        MemberLayout.SystemClass(Field(nameof(SerializableTableNode.intList)), IntList.ClassName),
        MemberLayout.SystemClass(Field(nameof(SerializableTableNode.floatList)), FloatList.ClassName),
        MemberLayout.SystemClass(Field(nameof(SerializableTableNode.stringList)), StringList.ClassName));

    public const int Count = 9;

    /// <summary>The element type of a record array, as a class array record names it.</summary>
    public static readonly byte[] TableArrayElement = ClassTypeInfo(nameof(SerializableTable));
    public static readonly byte[] NodeArrayElement = ClassTypeInfo(nameof(SerializableTableNode));

    /// <summary>The stream names a property by the compiler's field behind it.</summary>
    public static string Field(string property) => "<" + property + ">k__BackingField";

    private static string RecordElement(string className) => className + ", " + RecordLibrary;

    private static ClassLayout ListLayout(int index, string elementName, MemberLayout items) =>
        new(index, "System.Collections.Generic.List`1[[" + elementName + "]]", 0,
            items, MemberLayout.Int32(ListSize), MemberLayout.Int32(ListVersion));

    private static byte[] ClassTypeInfo(string className)
    {
        using var writer = new NrbfRecordWriter(64);
        writer.String(className);
        writer.Int32(LibraryId);
        return writer.Written.ToArray();
    }
}
