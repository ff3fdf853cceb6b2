namespace HotBag.Fuzz.Targets;

/// <summary>Exceptions that mean a decoder's own mistake, not a refusal of bad input, even when the decoder wraps them.</summary>
internal static class Faults
{
    public static bool IsDecoderMistake(Exception? error) => error is NullReferenceException or IndexOutOfRangeException
        or InvalidCastException or ArgumentOutOfRangeException or KeyNotFoundException or OverflowException
        or OutOfMemoryException or DivideByZeroException or NotImplementedException;
}
