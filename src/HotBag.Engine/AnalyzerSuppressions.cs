using System.Diagnostics.CodeAnalysis;

// Owners of disposables that need no IDisposable of their own, each with why.
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:HotBag.Engine.PngReader",
    Justification = "A reader lives for one decode; its image data is a MemoryStream, which holds managed memory only.")]
