/*
 * Declares one empty static class, with no state or behaviour.
 */
namespace HotBag.Shell;

internal static class AssemblyMarker { }
