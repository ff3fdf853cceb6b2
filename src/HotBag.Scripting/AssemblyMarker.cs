/*
 * Declares one empty static type, with no state or behaviour.
 */
namespace HotBag.Scripting;

internal static class AssemblyMarker { }
