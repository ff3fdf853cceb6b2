/*
 * Works in two passes over the face's table records: the first checks each table's range and
 * assigns its new offset, which fixes the output size; the second copies records and data. The
 * result is header, records, then tables in record order. ExtractFace does not test the tag
 * itself, so IsCollection has to be asked first.
 */
using System.Buffers.Binary;

namespace HotBag.Engine.Window;

/// <summary>
/// Cuts one face out of a font collection (.ttc) into a standalone font file in memory; the
/// drawing library reads only single-face files and silently falls back to its built-in font.
/// </summary>
internal static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    public static byte[] ExtractFace(byte[] data, int face = 0)
    {
        int faces = (int)ReadU32(data, 8);
        if (face < 0 || face >= faces) throw new InvalidDataException($"the collection has {faces} faces, not face {face}");
        int dir = (int)ReadU32(data, 12 + 4 * face);
        int tables = ReadU16(data, dir + 4);
        int headerSize = 12 + 16 * tables;

        var layout = new (int Record, int Offset, int Length, int NewOffset)[tables];
        int cursor = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            int offset = (int)ReadU32(data, rec + 8), length = (int)ReadU32(data, rec + 12);
            // A value of 2^31 or more turns negative in the cast and is rejected; the long sum
            // cannot wrap past the check.
            if (offset < 0 || length < 0 || offset + (long)length > data.Length) throw new InvalidDataException("a font table lies outside the file");
            layout[i] = (rec, offset, length, cursor);
            // Rounds up to four bytes so the next table starts aligned: length 10 advances by 12,
            // leaving two zero bytes.
            cursor += (length + 3) & ~3;
        }

        var output = new byte[cursor];
        data.AsSpan(dir, 12).CopyTo(output);
        for (int i = 0; i < tables; i++)
        {
            var (rec, offset, length, newOffset) = layout[i];
            var outRec = output.AsSpan(12 + 16 * i, 16);
            data.AsSpan(rec, 16).CopyTo(outRec);
            // Offsets count from the start of the file, so the copied one must be replaced.
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)newOffset);
            data.AsSpan(offset, length).CopyTo(output.AsSpan(newOffset));
        }
        return output;
    }

    private static uint ReadU32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
    private static int ReadU16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
}
