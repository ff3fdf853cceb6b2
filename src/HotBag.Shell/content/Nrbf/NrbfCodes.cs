/*
 * Supplies the byte values that the record writer and class layouts put into a stream; the groups
 * reuse numbers, so a code's position decides its meaning.
 */
namespace HotBag.Shell.Nrbf;

/// <summary>The numeric codes of the binary object stream: record kinds, member kinds, primitive kinds.</summary>
internal static class NrbfCodes
{
    public const byte RecordHeader = 0;
    public const byte RecordClassWithId = 1;
    public const byte RecordSystemClassWithMembersAndTypes = 4;
    public const byte RecordClassWithMembersAndTypes = 5;
    public const byte RecordObjectString = 6;
    public const byte RecordBinaryArray = 7;
    public const byte RecordMemberReference = 9;
    public const byte RecordObjectNull = 10;
    public const byte RecordMessageEnd = 11;
    public const byte RecordLibrary = 12;
    /// <summary>
    /// Used for runs of 2 to 255 nulls, whose count fits one byte; 300 nulls take the next code and
    /// a four-byte count.
    /// </summary>
    public const byte RecordObjectNullMultiple256 = 13;
    public const byte RecordObjectNullMultiple = 14;
    public const byte RecordArraySinglePrimitive = 15;
    public const byte RecordArraySingleString = 17;

    /// <summary>
    /// In a description, primitive kinds are followed by a primitive code, class kinds by a class
    /// name, text kinds by nothing.
    /// </summary>
    public const byte TypePrimitive = 0;
    public const byte TypeString = 1;
    public const byte TypeSystemClass = 3;
    public const byte TypeClass = 4;
    public const byte TypeStringArray = 6;
    public const byte TypePrimitiveArray = 7;

    public const byte PrimitiveInt32 = 8;
    public const byte PrimitiveSingle = 11;

    public const byte ArraySingle = 0;
}
