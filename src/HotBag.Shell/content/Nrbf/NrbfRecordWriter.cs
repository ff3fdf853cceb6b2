using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// Encodes the records of one binary object stream, little-endian, into a pooled buffer.
/// It knows the byte layout of each record and nothing about objects or ids.
/// </summary>
internal sealed class NrbfRecordWriter : IDisposable
{
    /// <summary>The longest text whose UTF-8 form (at most 3 bytes per char) surely fits a one-byte length prefix.</summary>
    private const int ShortStringChars = 127 / 3;

    private byte[] _buffer;
    private int _length;

    public NrbfRecordWriter(int initialCapacity = 4096)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(initialCapacity);
    }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Header(int rootId)
    {
        Byte(NrbfCodes.RecordHeader);
        Int32(rootId);
        Int32(-1);
        Int32(1);
        Int32(0);
    }

    public void Library(int id, string name)
    {
        Byte(NrbfCodes.RecordLibrary);
        Int32(id);
        String(name);
    }

    /// <summary>A class record with its full description (members and their types).</summary>
    public void ClassDescription(ClassLayout layout, int id)
    {
        Byte(layout.RecordType);
        Int32(id);
        Bytes(layout.DescriptionTail);
    }

    /// <summary>A class record that refers to the description given with an earlier object.</summary>
    public void ClassWithId(int id, int describedById)
    {
        Byte(NrbfCodes.RecordClassWithId);
        Int32(id);
        Int32(describedById);
    }

    public void ObjectString(int id, string value)
    {
        Byte(NrbfCodes.RecordObjectString);
        Int32(id);
        String(value);
    }

    public void Reference(int id)
    {
        Byte(NrbfCodes.RecordMemberReference);
        Int32(id);
    }

    public void Nulls(int count)
    {
        if (count == 1)
        {
            Byte(NrbfCodes.RecordObjectNull);
        }
        else if (count < 256)
        {
            Byte(NrbfCodes.RecordObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(NrbfCodes.RecordObjectNullMultiple);
            Int32(count);
        }
    }

    public void PrimitiveArray<T>(int id, T[] values, byte primitiveType) where T : unmanaged
    {
        Byte(NrbfCodes.RecordArraySinglePrimitive);
        Int32(id);
        Int32(values.Length);
        Byte(primitiveType);
        ReadOnlySpan<byte> raw = MemoryMarshal.AsBytes(values.AsSpan());
        if (BitConverter.IsLittleEndian)
        {
            Bytes(raw);
            return;
        }
        int size = raw.Length / Math.Max(values.Length, 1);
        Span<byte> target = Reserve(raw.Length);
        for (int offset = 0; offset < raw.Length; offset += size)
        {
            raw.Slice(offset, size).CopyTo(target.Slice(offset, size));
            target.Slice(offset, size).Reverse();
        }
    }

    public void StringArray(int id, int length)
    {
        Byte(NrbfCodes.RecordArraySingleString);
        Int32(id);
        Int32(length);
    }

    /// <summary>A single-dimension, zero-based array of a class described by <paramref name="elementTypeInfo"/>.</summary>
    public void ClassArray(int id, int length, ReadOnlySpan<byte> elementTypeInfo)
    {
        Byte(NrbfCodes.RecordBinaryArray);
        Int32(id);
        Byte(NrbfCodes.ArraySingle);
        Int32(1);
        Int32(length);
        Byte(NrbfCodes.TypeClass);
        Bytes(elementTypeInfo);
    }

    public void End() => Byte(NrbfCodes.RecordMessageEnd);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    /// <summary>A length-prefixed UTF-8 string: the byte count in 7-bit groups, low group first.</summary>
    public void String(string value)
    {
        // Up to 42 chars the UTF-8 form is under 128 bytes, so its one-byte prefix can be written after encoding it in place.
        if (value.Length <= ShortStringChars)
        {
            Span<byte> target = Reserve(1 + value.Length * 3);
            int written = Encoding.UTF8.GetBytes(value, target[1..]);
            target[0] = (byte)written;
            _length -= value.Length * 3 - written;
            return;
        }
        int byteCount = Encoding.UTF8.GetByteCount(value);
        uint prefix = (uint)byteCount;
        while (prefix >= 0x80)
        {
            Byte((byte)(prefix | 0x80));
            prefix >>= 7;
        }
        Byte((byte)prefix);
        Encoding.UTF8.GetBytes(value, Reserve(byteCount));
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
        _length = 0;
    }

    public void Byte(byte value) => Reserve(1)[0] = value;

    private void Bytes(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    private Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _length < count)
        {
            Grow(count);
        }
        Span<byte> span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    private void Grow(int count)
    {
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_length + count);
        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(wanted, Array.MaxLength));
        Written.CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
