using System.Runtime.InteropServices;

namespace HotBag.Engine;

/// <summary>
/// Finding an item of a list of scene objects or nodes by reference. The list's own search asks
/// each element's virtual <c>Equals</c>, which is reference equality for these types anyway; a
/// plain reference comparison gives the same answers at a fraction of the cost, which counts in
/// scenes with hundreds of roots or siblings that come and go every frame.
/// </summary>
internal static class ReferenceList
{
    public static int IndexOf<T>(List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item)) return i;
        return -1;
    }

    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = IndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
