using System.Runtime.CompilerServices;

namespace HotBag.Shell.Nrbf;

/// <summary>
/// The fields of a list that the stream carries: the element array (its length is the capacity,
/// slots past the count included), the count and the change counter.
/// </summary>
internal static class ListInternals<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SaveLayouts.ListItems)]
    public static extern ref T[] Items(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SaveLayouts.ListSize)]
    public static extern ref int Size(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = SaveLayouts.ListVersion)]
    public static extern ref int Version(List<T> list);
}
