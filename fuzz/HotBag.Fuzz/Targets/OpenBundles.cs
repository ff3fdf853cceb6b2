using System.Collections;
using System.Reflection;
using HotBag.Engine;

namespace HotBag.Fuzz.Targets;

/// <summary>
/// Empties the engine's table of open bundles after each input. Bundles stay open for the life of
/// a process, which is right for a game and wrong for a fuzzer: millions of inputs, each under a
/// new name, would fill the heap with bundles no game opens.
/// </summary>
internal static class OpenBundles
{
    // The table of the current host state, which the fuzzer never leaves.
    private static readonly PropertyInfo Table =
        typeof(Bundle).GetProperty("OpenByName", BindingFlags.NonPublic | BindingFlags.Static)
        ?? throw new InvalidOperationException("The engine's table of open bundles has moved: the harness needs to follow it.");

    public static void Forget() => ((IDictionary)Table.GetValue(null)!).Clear();
}
