using System.Diagnostics.CodeAnalysis;

namespace HotBag.Shell.Tests;

/// <summary>
/// Tests of what a module reads and sets through the shell's public static fields (the settings,
/// the SDK holders): modules are built against fields, so those fields hold the values of the
/// process's own host state only. These tests run in that state, one at a time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
[SuppressMessage("Naming", "CA1711", Justification = "A test collection definition, named as the test framework names them; no collection type.")]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
