using System.Reflection.Metadata;

namespace HotBag.Shell.Nrbf;

/// <summary>How one member is described in a class record: its name, kind and type details.</summary>
internal readonly record struct MemberLayout(string Name, byte Kind, byte PrimitiveType = 0, string? ClassName = null)
{
    public static MemberLayout String(string name) => new(name, NrbfCodes.TypeString);

    public static MemberLayout Int32(string name) => new(name, NrbfCodes.TypePrimitive, NrbfCodes.PrimitiveInt32);

    public static MemberLayout Single(string name) => new(name, NrbfCodes.TypePrimitive, NrbfCodes.PrimitiveSingle);

    public static MemberLayout SystemClass(string name, string className) => new(name, NrbfCodes.TypeSystemClass, ClassName: className);

    public static MemberLayout Class(string name, string className) => new(name, NrbfCodes.TypeClass, ClassName: className);

    public static MemberLayout StringArray(string name) => new(name, NrbfCodes.TypeStringArray);

    public static MemberLayout PrimitiveArray(string name, byte primitiveType) => new(name, NrbfCodes.TypePrimitiveArray, primitiveType);
}

/// <summary>
/// The description of one class as a class record carries it. Everything after the object id is
/// the same for every object of the class, so it is encoded once.
/// </summary>
internal sealed class ClassLayout
{
    public ClassLayout(int index, string className, int libraryId, params MemberLayout[] members)
    {
        Index = index;
        ClassName = className;
        Members = members;
        MemberNames = Array.ConvertAll(members, member => member.Name);
        RecordType = libraryId == 0
            ? NrbfCodes.RecordSystemClassWithMembersAndTypes
            : NrbfCodes.RecordClassWithMembersAndTypes;
        DescriptionTail = EncodeTail(className, libraryId, members);
        VersionlessName = LibraryNames.WithoutVersions(
            TypeName.Parse(className + ", " + (libraryId == 0 ? SaveLayouts.CoreLibrary : SaveLayouts.RecordLibrary)));
    }

    /// <summary>Position among the layouts of <see cref="SaveLayouts"/>; a writer tracks first descriptions by it.</summary>
    public int Index { get; }

    public string ClassName { get; }

    public IReadOnlyList<MemberLayout> Members { get; }

    /// <summary>The member names in stream order, for reading members by name.</summary>
    public string[] MemberNames { get; }

    /// <summary>The class name with its library, versions left out (<see cref="LibraryNames"/>).</summary>
    public string VersionlessName { get; }

    public byte RecordType { get; }

    public byte[] DescriptionTail { get; }

    private static byte[] EncodeTail(string className, int libraryId, MemberLayout[] members)
    {
        using var writer = new NrbfRecordWriter(256);
        writer.String(className);
        writer.Int32(members.Length);
        foreach (MemberLayout member in members)
        {
            writer.String(member.Name);
        }
        foreach (MemberLayout member in members)
        {
            writer.Byte(member.Kind);
        }
        foreach (MemberLayout member in members)
        {
            WriteTypeInfo(writer, member);
        }
        if (libraryId != 0)
        {
            writer.Int32(libraryId);
        }
        return writer.Written.ToArray();
    }

    private static void WriteTypeInfo(NrbfRecordWriter writer, MemberLayout member)
    {
        switch (member.Kind)
        {
            case NrbfCodes.TypePrimitive:
            case NrbfCodes.TypePrimitiveArray:
                writer.Byte(member.PrimitiveType);
                break;
            case NrbfCodes.TypeSystemClass:
                writer.String(member.ClassName!);
                break;
            case NrbfCodes.TypeClass:
                // Classes of members always come from the record library.
                writer.String(member.ClassName!);
                writer.Int32(SaveLayouts.LibraryId);
                break;
        }
    }
}
