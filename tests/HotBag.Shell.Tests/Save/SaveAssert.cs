/*
 * Compares save records and save streams for the tests: records by runtime type and then by their
 * indented JSON text, streams byte by byte so that a mismatch names its offset.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace HotBag.Shell.Tests.Save;

internal static class SaveAssert
{
    /// <summary>
    /// Named literals let NaN and the infinities be written as JSON strings; by default the
    /// serializer throws on them.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    /// <summary>Equal in every public member, lists and nested records included.</summary>
    public static void EqualRecords(object expected, object? actual)
    {
        Assert.NotNull(actual);
        // Types are compared first because the JSON text carries no type name, so two classes with
        // the same members would otherwise pass as equal.
        Assert.Equal(expected.GetType(), actual.GetType());
        Assert.Equal(JsonSerializer.Serialize(expected, expected.GetType(), Options),
            JsonSerializer.Serialize(actual, actual.GetType(), Options));
    }

    /// <summary>Byte for byte, reporting the first difference with its offset.</summary>
    public static void SameBytes(byte[] expected, byte[] actual)
    {
        int length = Math.Min(expected.Length, actual.Length);
        for (int i = 0; i < length; i++)
        {
            if (expected[i] != actual[i])
            {
                Assert.Fail($"first difference at byte {i}: expected 0x{expected[i]:x2}, got 0x{actual[i]:x2} " +
                    $"(expected {expected.Length} bytes, got {actual.Length})");
            }
        }
        // Reached only when the common prefix agrees, so a stream that is merely cut or extended
        // fails here.
        Assert.Equal(expected.Length, actual.Length);
    }
}
