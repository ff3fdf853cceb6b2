using System.Reflection;

namespace HotBag.Scripting;

/// <summary>A module image loaded into a domain, and whether its debug symbols came with it.</summary>
public sealed record LoadedModule(string Name, Assembly Assembly, bool HasSymbols);
