using System.Diagnostics.CodeAnalysis;

// Owners of disposables that need no IDisposable of their own, each with why.
[assembly: SuppressMessage("Reliability", "CA1001", Scope = "type", Target = "~T:HotBag.Shell.ILManager",
    Justification = "A component lets go of what it holds when it is destroyed; the module's image and symbols are MemoryStreams, which hold managed memory only.")]
