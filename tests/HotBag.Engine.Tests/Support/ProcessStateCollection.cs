using System.Diagnostics.CodeAnalysis;

namespace HotBag.Engine.Tests.Support;

/// <summary>
/// Tests that set process-wide state (the URL launcher, the clipboard, the profiler) run in this
/// collection, alone, so no test running beside them sees their settings.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
