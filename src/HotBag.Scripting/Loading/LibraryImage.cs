namespace HotBag.Scripting;

/// <summary>A library a module references: its image and, when there is one, its portable PDB.</summary>
public sealed record LibraryImage(byte[] Image, byte[]? Symbols);

/// <summary>
/// Finds the library of that simple name for a domain's modules, or returns null when there is
/// none (the reference then falls back to the default context, as the framework's do).
/// </summary>
public delegate LibraryImage? LibrarySource(string simpleName);
